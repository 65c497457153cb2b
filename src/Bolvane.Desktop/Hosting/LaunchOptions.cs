namespace Bolvane.Desktop.Hosting;

/// <summary>What the command line asked for. New options add a property here and a line in <see cref="BolvaneCommandLine"/>.</summary>
public sealed record LaunchOptions
{
    /// <summary>No window, no GL, no audio: a dedicated server.</summary>
    public bool BatchMode { get; init; }

    /// <summary>Where to save a picture of the last frame drawn; needs <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Stop after this many frames; null runs until asked to stop.</summary>
    public int? Frames { get; init; }

    /// <summary>A file that receives every log line as well as the console.</summary>
    public string? LogPath { get; init; }

    /// <summary>The server configuration file; null means bolvane.cfg in the user's data folder.</summary>
    public string? ConfigPath { get; init; }

    /// <summary>A settings file whose values override those of bolvane.settings.json beside the executable.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Opens on a shipped map with bodies of every look standing at spawn points and animating.</summary>
    public bool DemoMatch { get; init; }

    /// <summary>Opens on the demo yard (lit shapes, walkers and a sky) instead of the title.</summary>
    public bool DemoYard { get; init; }

    /// <summary>The join password this client greets servers with; null sends none.</summary>
    public string? Password { get; init; }

    /// <summary>A server to join at once from the game scene; null opens the title as usual.</summary>
    public ServerAddress? Connect { get; init; }

    /// <summary>
    /// The map the demo match shows (null takes the first shipped map), or the one the <see cref="Connect"/>
    /// server plays: a client told where to connect has no server list entry to learn it from.
    /// </summary>
    public string? Map { get; init; }

    /// <summary>How many bot players to run without a window against <see cref="Connect"/>, or beside the <see cref="Host"/> game; null runs none.</summary>
    public int? Bots { get; init; }

    /// <summary>How well the <see cref="Bots"/> play.</summary>
    public Bolvane.Game.Player.BotSkill BotSkill { get; init; } = Bolvane.Game.Player.BotSkill.Normal;

    /// <summary>Hosts a game in the window with the local player playing (and <see cref="Bots"/> beside it).</summary>
    public bool Host { get; init; }

    /// <summary>A file of timed input replayed through the keyboard and mouse input; null replays nothing.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Where to write each frame's times; null measures nothing.</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>The window opens and the world runs, but nothing is drawn: a baseline for the frame times.</summary>
    public bool DrawNothing { get; init; }

    /// <summary>Writes a log line for each clip the game plays: a record of what a run made heard.</summary>
    public bool AudioLog { get; init; }
}
