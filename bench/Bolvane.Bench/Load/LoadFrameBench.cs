using BenchmarkDotNet.Attributes;

namespace Bolvane.Bench.Load;

/// <summary>
/// One frame of the whole set: a dedicated server and ten bots over LiteNetLib on 127.0.0.1, warmed up
/// until every bot plays, then stepped as fast as the benchmark runs them (game time still 1/60 s a
/// frame). The server's own share of each frame is timed on the side and printed at the end.
/// </summary>
[MemoryDiagnoser]
public class LoadFrameBench : IDisposable
{
    private readonly List<double> serverSteps = new(1 << 20);
    private LoadWorlds worlds = null!;

    [GlobalSetup]
    public void Setup()
    {
        worlds = new LoadWorlds(LoadRun.Bots);
        worlds.WarmUp(LoadRun.Bots, maxFrames: 60 * 180);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        if (serverSteps.Count > 0)
        {
            var sorted = serverSteps.Order().ToArray();
            Console.WriteLine($"// LoadFrameBench: server Step() over {sorted.Length} frames: mean {sorted.Average():F3} ms, median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:F3} ms");
        }
        worlds?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void AllWorldsFrame()
    {
        worlds.Step();
        serverSteps.Add(worlds.LastServerStep.TotalMilliseconds);
    }
}
