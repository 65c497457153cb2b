using System.Diagnostics;

namespace Bolvane.Engine.Core;

/// <summary>Wall-clock time since the clock was made.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}
