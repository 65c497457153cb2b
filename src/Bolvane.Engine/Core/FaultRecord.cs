namespace Bolvane.Engine.Core;

/// <summary>
/// One component's run of exceptions, or one frame hook's: when it began, how many calls in a row have
/// thrown, when the last line was logged and how many were held back since.
/// </summary>
internal sealed class FaultRecord
{
    /// <summary>The phase the streak is of; an exception of another phase starts it over.</summary>
    public string? Phase { get; set; }

    /// <summary>Calls in a row that threw; a call that returns starts the count over.</summary>
    public int Streak { get; set; }

    /// <summary>World time of the first exception of the current streak.</summary>
    public double StreakSince { get; set; }

    /// <summary>World time of the last logged line; negative before the first.</summary>
    public double LoggedAt { get; set; } = double.NegativeInfinity;

    /// <summary>Exceptions not logged since the last line.</summary>
    public int HeldBack { get; set; }
}
