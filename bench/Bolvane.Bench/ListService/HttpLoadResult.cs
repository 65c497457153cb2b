namespace Bolvane.Bench.ListService;

/// <summary>What one measured phase of <see cref="HttpLoad"/> saw.</summary>
/// <param name="Requests">Answered requests in the measured time.</param>
/// <param name="Failed">Answers that were not 200 or not of the expected length (the run fails on any).</param>
/// <param name="Bytes">Bytes of answer bodies.</param>
/// <param name="Seconds">The measured time.</param>
/// <param name="LatenciesMs">Every measured request's time, sorted.</param>
public sealed record HttpLoadResult(long Requests, long Failed, long Bytes, double Seconds, double[] LatenciesMs)
{
    public double PerSecond => Requests / Seconds;

    public double MegabytesPerSecond => Bytes / Seconds / 1e6;

    public double Percentile(double p) => LatenciesMs.Length == 0 ? 0 : LatenciesMs[Math.Min(LatenciesMs.Length - 1, (int)(p * LatenciesMs.Length))];
}
