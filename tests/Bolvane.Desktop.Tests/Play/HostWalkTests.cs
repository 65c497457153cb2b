using System.Numerics;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>The real program under a display, the player alone on the map, walking by the keyboard (CI runs it under Xvfb).</summary>
public sealed class HostWalkTests(HostWalkRun run) : IClassFixture<HostWalkRun>
{
    /// <summary>The forward speed the input controller gives a full stick, units per second.</summary>
    private const float ForwardSpeed = 4f;

    [SkippableFact]
    public void Walking_forward_for_a_second_moves_the_player_by_the_forward_speed_where_the_camera_looks()
    {
        HostPlayTests.RequireDisplay();
        Assert.True(run.Exited && run.ExitCode == 0 && run.Log.Entries.Count == 2, run.Output);
        var (before, after) = (run.Log.Entries[0], run.Log.Entries[1]);
        Assert.Equal(("Hud", "Hud"), (before.Ui, after.Ui));
        var lines = run.Output.Split('\n');
        int LineOf(ScriptLog.Entry e) => Array.FindIndex(lines, l => l.Contains($"ScriptedInput::Log: frame {e.Frame} ", StringComparison.Ordinal));
        Skip.If(lines[LineOf(before)..LineOf(after)].Any(l => l.Contains("SkirmGameManager::RpcRestart", StringComparison.Ordinal)),
            "a round restart put the player back at a spawn point during the walk: nothing to measure this run");

        var moved = after.Position!.Value - before.Position!.Value;
        var expected = ForwardSpeed * (after.Time - before.Time);
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), expected * 0.9f - 0.1f, expected * 1.1f + 0.1f);
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(moved.X, moved.Z)), Vector2.Normalize(new Vector2(before.CameraForward.X, before.CameraForward.Z))) > 0.9f, $"moved {moved} looking {before.CameraForward}");
    }
}
