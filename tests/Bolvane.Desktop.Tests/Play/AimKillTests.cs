using System.Numerics;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>The real program hosting, an easy bot joining from a second process, under a display: the scripted player aims at the enemy and kills it (CI runs these under Xvfb).</summary>
public sealed class AimKillTests(AimKillRun run) : IClassFixture<AimKillRun>
{
    [SkippableFact]
    public void The_player_aims_at_an_enemy_and_the_server_logs_its_hits_and_the_kill()
    {
        HostPlayTests.RequireDisplay();
        Assert.True(run.Exited, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(AimKillRun.Attempts + 1, run.Log.Entries.Count);
        var me = run.Log.Entries.SelectMany(e => e.Bodies).First(b => b.Local).Nick;
        // The host's own lines: the bots' processes write theirs with their name in front.
        var server = run.Output.Split('\n').Where(l => !l.Contains("[bot", StringComparison.Ordinal)).ToList();
        Assert.Contains(server, l => l.Contains("ScriptedInput::Aim: on Bot", StringComparison.Ordinal));
        Assert.Contains(server, l => l.Contains($"SkirmGameManager::CmdHit: {me} hit Bot", StringComparison.Ordinal));
        Assert.True(server.Any(l => l.Contains($"SkirmGameManager::RpcDie: {me} killed Bot", StringComparison.Ordinal)), "no kill by " + me + ":\n" + run.Output);
    }

    [SkippableFact]
    public void After_an_aim_the_crosshair_lies_on_an_enemys_chest()
    {
        HostPlayTests.RequireDisplay();
        Assert.True(run.Exited, run.Output);
        var centre = new Vector2(1280 / 2f, 720 / 2f);
        // Of the attempts that rest on an enemy, the picture kept is the one with it nearest: far off it is a few pixels.
        var onChest = Enumerable.Range(0, Math.Min(AimKillRun.Attempts, run.Log.Entries.Count))
            .Where(i => run.Log.Entries[i].Ui == "Hud")
            .Select(i => (i, depth: run.Log.Entries[i].Bodies
                .Where(b => !b.Local && b.Screen.Z > 0 && Vector2.Distance(new Vector2(b.Screen.X, b.Screen.Y), centre) < 10f)
                .Select(b => b.Screen.Z).DefaultIfEmpty(float.MaxValue).Min()))
            .Where(a => a.depth < float.MaxValue).ToList();
        Assert.True(onChest.Count > 0, "no attempt left the crosshair on another player's chest: " + run.Output);
        var aimed = onChest.MinBy(a => a.depth).i;
        ScreenArtifacts.Keep(run.Shot(aimed), "aim-on-enemy");
        var image = PngImage.Load(run.Shot(aimed));
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }
}
