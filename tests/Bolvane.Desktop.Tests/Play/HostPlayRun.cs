using System.Globalization;
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Play;

/// <summary>
/// One run of the real program hosting Harbour with three bots, played by a script through the keyboard
/// and mouse input: it chooses a team in the team panel, waits for everybody to play, waits for another
/// player to come into plain view, walks forward for a second and fires, logging where things are and
/// saving a picture at each step. Run once for the class.
/// </summary>
public class HostPlayRun : IDisposable
{
    public const float WalkSeconds = 1f;

    private readonly TempFolder folder = new();

    public HostPlayRun()
        : this(bots: 3, run => $"""
            until team-choice
            wait 0.3
            log
            screenshot {run.Shot("team")}
            wait 0.1
            click MenuChooseTeam/CTA
            until players 4 60
            # Look around until another player is in plain view.
            turn 2
            until other-in-view 60
            turn 0
            log
            screenshot {run.Shot("ready")}
            hold W
            wait {WalkSeconds}
            release W
            log
            hold MouseLeft
            until tracer 5
            log
            screenshot {run.Shot("fire")}
            release MouseLeft
            wait 0.2
            quit
            """)
    {
    }

    /// <summary>A run with <paramref name="bots"/> bots beside the host (none: the player alone) and the script <paramref name="script"/> writes.</summary>
    protected HostPlayRun(int bots, Func<HostPlayRun, string> script)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var server = new TestServer(folder);
        // Room for the host's player and three bots; Harbour has open ground in front of and behind its spawn points.
        // Short rounds bring the bots that joined a running round into play soon.
        File.WriteAllText(server.ConfigPath, $"[Server]\nname = Loopback host\nport = {server.Port}\ncapacity = 10\nmapTime = 900\nroundTime = 20\nmaxPing = 300\n[Map]\nname = Harbour\n");
        var file = folder.File("play.script");
        File.WriteAllText(file, script(this));
        string[] args = ["--host", "--config", server.ConfigPath, "--settings", server.SettingsPath, "--script", file];
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, bots > 0 ? [.. args, "--bots", bots.ToString(CultureInfo.InvariantCulture)] : args);
        Exited = bolvane.WaitForExit();
        ExitCode = bolvane.ExitCode;
        Output = bolvane.Output;
        Log = ScriptLog.Parse(Output);
    }

    public bool Exited { get; }

    public int ExitCode { get; }

    public string Output { get; } = "";

    public ScriptLog Log { get; } = new();

    public string Shot(string name) => folder.File(name + ".png");

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
