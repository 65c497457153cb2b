using System.Diagnostics;
using System.Globalization;
using Bolvane.Bench.Load;
using Bolvane.Engine.Logging;
using Bolvane.Game.Content;
using Bolvane.Game.Player;

namespace Bolvane.Bench.Bots;

/// <summary>
/// How well bots play: per shipped map and skill, a dedicated server and ten bots in one process (as the
/// load run makes them) play a number of whole rounds of the default round time, and the run prints kills
/// per round, rounds won against rounds the clock ended, and shots per kill. The round the bots joined in
/// is not counted. Game time runs as fast as the machine steps the worlds, one 1/60 s frame a step.
/// </summary>
public static class BotsRun
{
    public const int Bots = 10;

    /// <summary>A round lasts the server's 120 s at most, and the restart follows 5 s later; with room to spare.</summary>
    private const int RoundFramesMax = 60 * 140;

    /// <summary>The round time of the run's configuration, in frames: a round this long ended by the clock.</summary>
    private const int RoundFrames = 60 * 120;

    /// <summary>Runs with [rounds] [map] [skill] from the command line (10 rounds, every map and skill when not given).</summary>
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 10;
        var maps = ShippedMaps.Load(new Log()).Select(m => m.Name).Where(m => args.Length < 2 || string.Equals(m, args[1], StringComparison.OrdinalIgnoreCase)).ToList();
        var skills = Enum.GetValues<BotSkill>().Where(s => args.Length < 3 || string.Equals(BotSkillValues.NameOf(s), args[2], StringComparison.OrdinalIgnoreCase)).ToList();
        if (maps.Count == 0 || skills.Count == 0)
        {
            Console.Error.WriteLine("bots: no such map or skill; usage: bots [rounds] [map] [easy|normal|hard]");
            return 2;
        }
        Console.WriteLine($"bots: {Bots} bots and a dedicated server over LiteNetLib on 127.0.0.1, {rounds} rounds of up to 120 s per map and skill");
        var rows = new List<string>();
        foreach (var map in maps)
            foreach (var skill in skills)
                rows.Add(RunOne(map, skill, rounds));
        Console.WriteLine();
        Console.WriteLine("| map | skill | rounds | kills per round (min-max) | rounds with a kill | won by a team | ended by the clock | no winner | deaths by own grenade | shots per kill | game time | purchases / weapon buys refused | idle with an enemy in plain view |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows) Console.WriteLine(row);
        return 0;
    }

    private static string RunOne(string map, BotSkill skill, int rounds)
    {
        var watch = Stopwatch.StartNew();
        using var worlds = new LoadWorlds(Bots, map, brain => brain.skill = skill);
        worlds.WarmUp(Bots, maxFrames: 60 * 180);
        var log = worlds.ServerLog;
        // The round the bots joined in began before they all played: counting starts at the next one.
        var startRestarts = log.Restarts;
        StepUntil(worlds, () => log.Restarts > startRestarts, RoundFramesMax);
        log.Reset();
        worlds.BotLog.Reset();
        var kills = new List<int>();
        var won = 0;
        var clock = 0;
        var frames = 0L;
        var shotsStart = worlds.Brains.Sum(b => b.ShotsFired);
        var killsStart = log.Kills;
        var probe = new IdleProbe();
        for (var i = 0; i < rounds; i++)
        {
            var (restarts, roundKills, wins) = (log.Restarts, log.Kills, log.Wins);
            var roundFrames = StepUntil(worlds, () => log.Restarts > restarts, RoundFramesMax, probe);
            frames += roundFrames;
            kills.Add(log.Kills - roundKills);
            // A round with no winner that ends before its time: the last of a team fell to his own side.
            var end = log.Wins > wins ? "won by a team" : roundFrames >= RoundFrames ? "ended by the clock" : "no winner";
            if (log.Wins > wins) won++;
            else if (roundFrames >= RoundFrames) clock++;
            Console.WriteLine($"bots: {map} {BotSkillValues.NameOf(skill)} round {i + 1}: {log.Kills - roundKills} kills, {end}, {roundFrames / 60.0:F0} s");
        }
        var shots = worlds.Brains.Sum(b => b.ShotsFired) - shotsStart;
        var allKills = log.Kills - killsStart;
        Console.WriteLine($"bots: {map} {BotSkillValues.NameOf(skill)}: {watch.Elapsed.TotalSeconds:F0} s real time; server log {log.ErrorCount} errors, {log.WarningCount} warnings; bots' logs {worlds.BotLog.ErrorCount} errors; {worlds.BotLog.Buys} purchases in the buy menu, {log.RefusedBuys} weapon buys the server refused");
        foreach (var e in log.FirstErrors.Concat(worlds.BotLog.FirstErrors)) Console.WriteLine("bots:   error: " + e);
        Console.WriteLine($"bots: {map} {BotSkillValues.NameOf(skill)}: a bot with an enemy in plain view within {IdleProbe.Reach} m and no shot for {IdleProbe.IdleSeconds} s: {probe.Samples} half-second samples"
            + string.Concat(probe.Reasons.OrderByDescending(r => r.Value).Select(r => $"; {r.Key}: {r.Value}")));
        foreach (var w in log.FirstWarnings) Console.WriteLine("bots:   server warning: " + w);
        var perKill = allKills > 0 ? (shots / (double)allKills).ToString("F1", CultureInfo.InvariantCulture) : "-";
        return $"| {map} | {BotSkillValues.NameOf(skill)} | {rounds} | {kills.Average():F1} ({kills.Min()}-{kills.Max()}) | {kills.Count(k => k > 0)} | {won} | {clock} | {rounds - won - clock} | {log.SelfKills} | {perKill} | {frames / 60.0:F0} s | {worlds.BotLog.Buys} / {log.RefusedBuys} | {probe.Samples / 2.0:F1} s |";
    }

    /// <summary>Steps until the condition holds or the frames run out; returns the frames stepped.</summary>
    private static int StepUntil(LoadWorlds worlds, Func<bool> done, int maxFrames, IdleProbe? probe = null)
    {
        var frame = 0;
        while (!done())
        {
            if (frame >= maxFrames) throw new TimeoutException($"no round restart after {frame} frames");
            worlds.Step();
            frame++;
            if (probe is not null && frame % 30 == 0) probe.Look(worlds.Brains);
        }
        return frame;
    }
}
