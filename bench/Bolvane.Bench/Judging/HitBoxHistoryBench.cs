using BenchmarkDotNet.Attributes;
using Bolvane.Game.Player;

namespace Bolvane.Bench.Judging;

/// <summary>
/// What the server pays per player for the judging's memory of bodies: one snapshot of a body of the game's
/// player template (the server's copy of a player on a shipped map), into a history of its own and through
/// the player as the match controller's late update takes it. Prints the history's size when it starts.
/// </summary>
[MemoryDiagnoser]
public class HitBoxHistoryBench : IDisposable
{
    private JudgeWorlds worlds = null!;
    private SkirmPlayer player = null!;
    private List<HitBox> boxes = null!;
    private readonly HitBoxHistory history = new();
    private double now;

    [GlobalSetup]
    public void Setup()
    {
        worlds = new JudgeWorlds(HitJudgeBench.Map, capacity: 10);
        worlds.Join("Body", "CTA");
        worlds.Step(60);
        player = worlds.OnServer("Body");
        boxes = player.modelController!.GetModel()!.hitBoxes;
        now = worlds.Server.TimeAsDouble;

        // Made and filled on this thread alone, so what it allocated is the history's and the snapshots'.
        var snapshots = (int)Math.Ceiling(2 * HitBoxHistory.Span / HitBoxHistory.Interval);
        var t = now;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var made = new HitBoxHistory();
        var afterMade = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < snapshots; i++) made.Record(t += HitBoxHistory.Interval, boxes);
        var afterFilled = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"// HitBoxHistory: {boxes.Count} hit boxes a body; Bytes {HitBoxHistory.Bytes} B; making one allocated {afterMade - before} B; " +
            $"filling it with {snapshots} snapshots ({made.Count} kept) allocated {afterFilled - afterMade} B more ({(afterFilled - afterMade) / (double)snapshots:F1} B a snapshot)");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        worlds?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>One snapshot of the body's boxes into the ring, an interval after the last.</summary>
    [Benchmark]
    public void Record() => history.Record(now += HitBoxHistory.Interval, boxes);

    /// <summary>The same through the player, as the late update takes it: alive, its model shown, then the snapshot.</summary>
    [Benchmark]
    public void RecordHitBoxes() => player.RecordHitBoxes(now += HitBoxHistory.Interval);
}
