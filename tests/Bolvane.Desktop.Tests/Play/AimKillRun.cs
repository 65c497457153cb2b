using System.Globalization;
using System.Text;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// One run of the real program hosting Harbour, with one easy bot from a second process that joins once the
/// player has a team (so it takes the other one), played by a script as a new player would:
/// it chooses a team, then, a few lives over, with the pistol every life starts with (its ammunition bought again each attempt), steps aside and waits with <c>aim</c> until the crosshair rests
/// on an enemy's chest (third-person camera, shoulder offset and all) and fires, keeping the aim on it. Each
/// attempt logs and saves a picture right after the aim. Run once for the class.
/// </summary>
public sealed class AimKillRun : IDisposable
{
    public const int Attempts = 16;

    /// <summary>Every attempt may wait for a life and for an enemy to come out; more than one run's worth of the usual guard.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(600);

    private readonly TempFolder folder = new();

    public AimKillRun()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var server = new TestServer(folder);
        File.WriteAllText(server.ConfigPath, $"[Server]\nname = Loopback host\nport = {server.Port}\ncapacity = 10\nmapTime = 900\nroundTime = 30\nmaxPing = 300\n[Map]\nname = Harbour\n");
        var file = folder.File("aim.script");
        File.WriteAllText(file, Script());
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, "--host", "--config", server.ConfigPath, "--settings", server.SettingsPath, "--script", file);
        // One easy bot: slower to shoot back, so a new player's lives last long enough to land a kill (it still
        // takes cover). Joining after the player's choice it takes the smaller team: an enemy, and no teammate
        // to take the kill first.
        using var bot = bolvane.WaitForOutput("SkirmPlayer:RpcSetTeam: ")
            ? BolvaneProcess.Start(folder.Path, server.Home, "--bots", "1", "--bot-skill", "easy", "--connect", $"127.0.0.1:{server.Port}", "--settings", server.SettingsPath)
            : null;
        Exited = bolvane.WaitForExit(Patience);
        ExitCode = bolvane.ExitCode;
        Output = bolvane.Output;
        Log = ScriptLog.Parse(Output);
    }

    public bool Exited { get; }

    public int ExitCode { get; }

    public string Output { get; } = "";

    /// <summary>One entry per attempt, taken right after its aim, then one at the end.</summary>
    public ScriptLog Log { get; } = new();

    public string Shot(int attempt) => folder.File("aim" + attempt.ToString(CultureInfo.InvariantCulture) + ".png");

    public void Dispose() => folder.Dispose();

    private string Script()
    {
        var script = new StringBuilder("""
            until team-choice
            wait 0.3
            click MenuChooseTeam/CTA

            """);
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            // An enemy behind cover cannot be rested on: the aim waits, following it, until it steps out. Between
            // attempts the player steps aside, left and right in turn, so one crate does not hide the enemy all game.
            var side = attempt % 2 == 0 ? "D" : "A";
            // A survivor keeps its pistol as it is: a long life spends every magazine on cover, so each attempt
            // buys the pistol's ammunition first (refused when full or broke, which changes nothing). It waits
            // for both players alive and no restart pending, which would close the menu: a round's end leaves
            // five seconds before the restart, more than the purchase takes.
            script.Append("until players 2 60\n");
            script.Append(BuyMenuScript.Open + "\n" + """
                click MenuBuy/Panel/Equipment
                wait 0.3
                click MenuBuy/Panel/Grid/SecondaryAmmo
                wait 0.3
                click MenuBuy/Panel/Close
                until screen playing 5

                """);
            script.Append(CultureInfo.InvariantCulture, $"hold {side}\nwait 0.5\nrelease {side}\naim 12\nlog\nscreenshot {Shot(attempt)}\nhold MouseLeft\n");
            // The enemy moves and the recoil kicks: the hand keeps the crosshair on it between shots.
            for (var i = 0; i < 8; i++) script.Append("aim 0.3\nwait 0.1\n");
            script.Append("release MouseLeft\nwait 0.3\n");
        }
        script.Append("log\nquit\n");
        return script.ToString();
    }
}
