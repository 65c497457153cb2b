using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Screens;

/// <summary>The match's screens in the real window, checked by their pixels (CI runs these under Xvfb).</summary>
public sealed class MatchScreensTests(MatchScreensRun run) : IClassFixture<MatchScreensRun>
{
    [SkippableFact]
    public void The_run_reaches_every_screen()
    {
        Play.HostPlayTests.RequireDisplay();
        Assert.True(run.Exited, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var shot in MatchScreensRun.Shots)
        {
            Assert.True(File.Exists(run.Shot(shot)), shot + " missing: " + run.Output);
            ScreenArtifacts.Keep(run.Shot(shot), "match-" + shot);
        }
    }
}
