namespace Bolvane.Engine.Core;

/// <summary>A clock that only moves when told to, so tests step time exactly.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
