using System.Text.RegularExpressions;
using Bolvane.Desktop.Tests.Play;
using Bolvane.Desktop.Tests.Support;
using Bolvane.Game.Profile;

namespace Bolvane.Desktop.Tests.Profile;

/// <summary>
/// The player's kills and deaths outlive the program: the real program hosts Harbour with five bots and
/// waits, standing still, until the bots have killed its player; a second run with the same user folders
/// reads the same figures back and the scoreboard page shows them.
/// </summary>
public sealed partial class StatisticsRestartTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void Kills_and_deaths_counted_in_one_run_are_read_and_shown_by_the_next()
    {
        HostPlayTests.RequireDisplay();
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        File.WriteAllText(server.ConfigPath, $"[Server]\nname = Statistics\nport = {server.Port}\ncapacity = 10\nmapTime = 900\nroundTime = 40\nmaxPing = 300\n[Map]\nname = Harbour\n");

        var first = Run(folder, server, "first", """
            until players 6 60
            # Standing still at the spawn point until the bots have killed the player.
            until screen spectator 150
            wait 0.5
            """, "--bots", "5");
        var deaths = Host(first).Count(l => DeathLine().IsMatch(l));
        var kills = Host(first).Count(l => KillLine().Match(l) is { Success: true } m && m.Groups[1].Value != m.Groups[2].Value);
        Assert.True(deaths >= 1, first);
        Assert.Contains("Cloud::LoadSave: 0 kills and 0 deaths so far", first, StringComparison.Ordinal);
        var prefs = File.ReadAllText(Path.Combine(folder.Path, "bolvane", "prefs.json"));
        Assert.Contains(LocalGamesService.SavePrefix + Cloud.SaveName, prefs, StringComparison.Ordinal);

        var second = Run(folder, server, "second", "until alive 30\n");

        Assert.Contains($"Cloud::LoadSave: {kills} kills and {deaths} deaths so far", second, StringComparison.Ordinal);
        foreach (var shot in (string[])["first", "second"])
        {
            var image = PngImage.Load(folder.File(shot + ".png"));
            ScreenArtifacts.Keep(folder.File(shot + ".png"), "statistics-" + shot);
            // The record's short line under the nickname, in the accent colour; the longer line of a record not kept reaches further right.
            Assert.True(Accent(image, 110, 568, 420, 36) > 300, $"no record line on the {shot} run's scoreboard page");
            Assert.Equal(0, Accent(image, 560, 568, 500, 36));
        }
    }

    /// <summary>One run: the team choice, the lines given, then the scoreboard page pictured; its output.</summary>
    private static string Run(TempFolder folder, TestServer server, string name, string body, params string[] more)
    {
        var script = folder.File(name + ".script");
        File.WriteAllText(script, $"""
            until team-choice
            wait 0.3
            click MenuChooseTeam/CTA
            {body}
            hold Escape
            wait 0.1
            release Escape
            until screen in-game-menu 3
            wait 0.5
            log
            screenshot {folder.File(name + ".png")}
            quit
            """);
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, ["--host", "--config", server.ConfigPath, "--settings", server.SettingsPath, "--script", script, .. more]);
        Assert.True(bolvane.WaitForExit(Patience), bolvane.Output);
        Assert.True(bolvane.ExitCode == 0, bolvane.Output);
        return bolvane.Output;
    }

    /// <summary>The host's own lines: the bots' worlds run in the same process and mark theirs.</summary>
    private static IEnumerable<string> Host(string output) => output.Split('\n').Select(l => l.TrimEnd()).Where(l => !l.Contains("[bot", StringComparison.Ordinal));

    private static int Accent(PngImage image, int x, int y, int width, int height)
    {
        var n = 0;
        for (var j = y; j < y + height; j++)
            for (var i = x; i < x + width; i++)
            {
                var (r, g, b) = image[i, j];
                if (r > 0.6f && r - b > 0.35f) n++;
            }
        return n;
    }

    // A player who never chose a name plays as "Bolv-" and a number; the bots are "Bot" and theirs.
    [GeneratedRegex(@"SkirmGameManager::RpcDie: \S+ killed Bolv-\d+$")]
    private static partial Regex DeathLine();

    [GeneratedRegex(@"SkirmGameManager::RpcDie: (Bolv-\d+) killed (\S+)$")]
    private static partial Regex KillLine();
}
