using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Screens;

/// <summary>
/// One run of the real program hosting Harbour with nine bots (ten players), played through the keyboard
/// and mouse by a script: the team choice, the scoreboard held open by Tab, the chat with a typed line,
/// each page of the in-game menu, the quit question, then two console lines typed into the chat, a
/// wrong password and the right one (the dead do not chat: each waits for the player to be alive, as a bot
/// may have killed it on a slow machine), whose restart brings the player back if a bot killed it meanwhile.
/// A picture is saved at each screen. Run once for the class.
/// </summary>
public sealed class MatchScreensRun : IDisposable
{
    public const string ConsolePassword = "loopback-rcon";
    public const string ChatLine = "hello from the host";
    public const string ServerName = "Screens on loopback";

    /// <summary>The pictures, in the order they are taken.</summary>
    public static readonly string[] Shots = ["team", "scoreboard", "chat", "server", "settings", "leaders", "quit"];

    private readonly TempFolder folder = new();

    public MatchScreensRun()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var server = new TestServer(folder);
        // The password is this test's own setting; rounds short enough that bots joining a running round soon play.
        File.WriteAllText(server.ConfigPath, $"[Server]\nname = {ServerName}\nport = {server.Port}\ncapacity = 10\nmapTime = 900\nroundTime = 30\nmaxPing = 300\nrcon_password = {ConsolePassword}\n[Map]\nname = Harbour\n[Map]\nname = Frost\n");
        var file = folder.File("screens.script");
        File.WriteAllText(file, $"""
            until team-choice
            wait 0.6
            log
            screenshot {Shot("team")}
            click MenuChooseTeam/CTA
            until players 10 90
            hold Tab
            wait 0.6
            log
            screenshot {Shot("scoreboard")}
            release Tab
            wait 0.4
            hold T
            wait 0.1
            release T
            until screen chat 3
            wait 0.3
            type {ChatLine}
            wait 0.1
            log
            screenshot {Shot("chat")}
            key Enter
            wait 0.6
            log
            hold Escape
            wait 0.1
            release Escape
            until screen in-game-menu 3
            wait 0.3
            click MenuInGame/Panel/ServerTab
            wait 0.4
            log
            screenshot {Shot("server")}
            click MenuInGame/Panel/SettingsTab
            wait 0.3
            screenshot {Shot("settings")}
            click MenuInGame/Panel/LeadersTab
            wait 0.3
            screenshot {Shot("leaders")}
            click MenuInGame/Panel/Quit
            until screen box 3
            wait 0.6
            log
            screenshot {Shot("quit")}
            click MessageBox/{Bolvane.Game.Ui.UIMessageBox.BackgroundName}/{Bolvane.Game.Ui.UIMessageBox.CancelName}
            wait 0.6
            click MenuInGame/Panel/Back
            wait 0.3
            until alive 40
            hold T
            wait 0.1
            release T
            until screen chat 3
            wait 0.2
            type /wrong-password restart
            key Enter
            wait 0.8
            until alive 40
            hold T
            wait 0.1
            release T
            until screen chat 3
            wait 0.2
            type /{ConsolePassword} restart
            key Enter
            wait 1
            until alive 10
            log
            quit
            """);
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, "--host", "--config", server.ConfigPath, "--settings", server.SettingsPath, "--script", file, "--bots", "9");
        Exited = bolvane.WaitForExit();
        ExitCode = bolvane.ExitCode;
        Output = bolvane.Output;
        Log = ScriptLog.Parse(Output);
        // Beside the pictures, what the program said while it took them.
        File.WriteAllText(Path.Combine(ScreenArtifacts.Folder, "match-run.log"), Output);
    }

    public bool Exited { get; }

    public int ExitCode { get; }

    public string Output { get; } = "";

    public ScriptLog Log { get; } = new();

    /// <summary>The host's own warnings and team changes (not its bots'), the last 40, for a failure's message.</summary>
    public string Warnings() => string.Join('\n', Output.Split('\n')
        .Where(l => !l.Contains("[bot", StringComparison.Ordinal) && (l.Contains(" WARN ", StringComparison.Ordinal) || l.Contains("SetTeam", StringComparison.Ordinal) || l.Contains("Disconnect", StringComparison.Ordinal)))
        .TakeLast(40));

    public string Shot(string name) => folder.File(name + ".png");

    public void Dispose() => folder.Dispose();
}
