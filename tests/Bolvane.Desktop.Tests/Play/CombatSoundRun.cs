using System.Text;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// One run of the real program hosting Harbour alone, with every clip played written to the log: the
/// scripted player walks, fires the Glock at the floor in front of it (a picture of the impact), reloads,
/// slashes with the knife, throws its grenade, then buys and fires each firearm through the buy menu,
/// restarting the round through the remote console for the money. Run once for the class.
/// </summary>
public sealed class CombatSoundRun : IDisposable
{
    public const string RconPassword = "pw";

    /// <summary>What the buy menu's buttons are pressed for, in order, with the round restarts paid for first.</summary>
    public static readonly (string Page, string Model, int RestartsBefore)[] Purchases =
        [("Secondary", "Deagle", 0), ("Primary", "MAC10", 1), ("Primary", "Shotgun", 0), ("Primary", "M4A1", 2), ("Primary", "AWP", 1), ("Primary", "Smg", 2)];

    /// <summary>The log entries: after the Glock's shot, after the knife and the grenade, then one per purchase fired.</summary>
    public const int Impact = 0, Thrown = 1, FirstPurchase = 2;

    private readonly TempFolder folder = new();

    public CombatSoundRun()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var server = new TestServer(folder);
        // Long rounds: only the remote console restarts them, and a restart pays the lone Counter 3000.
        File.WriteAllText(server.ConfigPath, $"[Server]\nname = Loopback host\nport = {server.Port}\ncapacity = 10\nmapTime = 900\nroundTime = 600\nmaxPing = 300\nrcon_password = {RconPassword}\n[Map]\nname = Harbour\n");
        var file = folder.File("combat.script");
        File.WriteAllText(file, Script());
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home,
            "--host", "--config", server.ConfigPath, "--settings", server.SettingsPath, "--script", file, "--audio-log");
        // Six round restarts of five seconds each and every purchase: longer than most runs.
        Exited = bolvane.WaitForExit(TimeSpan.FromMinutes(4));
        ExitCode = bolvane.ExitCode;
        Output = bolvane.Output;
        Log = ScriptLog.Parse(Output);
    }

    public bool Exited { get; }

    public int ExitCode { get; }

    public string Output { get; } = "";

    public ScriptLog Log { get; } = new();

    public string Shot(string name) => folder.File(name + ".png");

    /// <summary>The clips the run played, in order.</summary>
    public IEnumerable<string> Played() =>
        Output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("INFO  AudioSystem::Play: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("AudioSystem::Play: ", StringComparison.Ordinal) + "AudioSystem::Play: ".Length)..].Split(' ')[0]);

    public void Dispose() => folder.Dispose();

    private string Script()
    {
        var s = new StringBuilder($"""
            until team-choice
            click MenuChooseTeam/CTA
            until alive 30
            wait 0.5
            hold W
            wait 0.8
            release W
            # Down at the floor a few steps ahead.
            look 0 150
            wait 0.3
            {Fire()}
            log
            screenshot {Shot("impact")}
            wait 0.5
            hold R
            wait 0.1
            release R
            wait 2.5
            hold Three
            wait 0.1
            release Three
            wait 0.3
            hold MouseLeft
            wait 1
            release MouseLeft
            hold G
            wait 0.1
            release G
            wait 3.2
            log

            """);
        foreach (var (page, model, restarts) in Purchases)
        {
            for (var i = 0; i < restarts; i++)
                s.Append($"""
                    hold T
                    wait 0.1
                    release T
                    until screen chat 5
                    type /{RconPassword} restart
                    key Enter
                    wait 6.5

                    """);
            s.Append($"""
                {BuyMenuScript.Open}
                click MenuBuy/Panel/{page}
                # A page's items are laid out over the next frames, which a busy machine draws slowly.
                wait 0.6
                click MenuBuy/Panel/Grid/{model}
                wait 0.5
                click MenuBuy/Panel/Close
                until screen playing 5
                wait 0.5
                {Fire()}
                log

                """);
        }
        s.Append("quit\n");
        return s.ToString();
    }

    // Held until the tracer shows, then a little longer so the burst spreads for the picture.
    private static string Fire() => "hold MouseLeft\nuntil tracer 5\nwait 0.12\nrelease MouseLeft";
}
