/*
 * Builds the root command in three layers. Typed options turn text into values, a validator on an
 * option checks its range or form, and one validator on the root checks which options may be
 * combined. The action runs only when parsing and validation left no error, so it copies values
 * without checking them again. Launcher relies on these rules: it picks its scenes, its loop and
 * its host from the resulting LaunchOptions without looking for contradictions.
 */
using System.CommandLine;
using Bolvane.Game.Player;

namespace Bolvane.Desktop.Hosting;

/// <summary>The options of <c>bolvane</c>, parsed into <see cref="LaunchOptions"/>.</summary>
public static class BolvaneCommandLine
{
    /// <summary>The most bots one process runs.</summary>
    public const int MaxBots = 32;

    /// <summary>The root command; its action hands the parsed options to <paramref name="run"/> and returns its exit code.</summary>
    public static RootCommand Create(Func<LaunchOptions, int> run)
    {
        // Not the same as being a server: with --connect or a demo option,
        // Launcher.IsDedicatedServer is false and the world runs as a client without a window.
        var batchMode = new Option<bool>("--batchmode") { Description = "Run without a window, drawing or sound (a dedicated server)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame drawn as a PNG file at this path (needs --frames).", HelpName = "FILE" };
        // Nullable so that leaving it out means no limit: the loops test frames >= frameLimit,
        // which is false for null.
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames.", HelpName = "N" };
        var log = new Option<string?>("--log") { Description = "Also write every log line to this file.", HelpName = "FILE" };
        var config = new Option<string?>("--config") { Description = "The server configuration file (INI, sections [Server] and [Map]); bolvane.cfg in the user's data folder by default.", HelpName = "PATH" };
        var settings = new Option<string?>("--settings") { Description = "A settings file overriding bolvane.settings.json beside the executable.", HelpName = "FILE" };
        var demoMatch = new Option<bool>("--demo-match") { Description = "Open on a map with bodies of every look standing at spawn points and animating." };
        var demoYard = new Option<bool>("--demo-yard") { Description = "Open on the demo yard instead of the title." };
        var password = new Option<string?>("--password") { Description = "The join password to greet servers with.", HelpName = "TEXT" };
        // Kept as text here, so that its validator can report the parser's own message; the action
        // parses it into a ServerAddress.
        var connect = new Option<string?>("--connect") { Description = "Join this server at once (with --password when it has one).", HelpName = ServerAddress.Form };
        var map = new Option<string?>("--map") { Description = "The map --demo-match shows; ignored with --connect, whose server tells its map.", HelpName = "NAME" };
        var bots = new Option<int?>("--bots") { Description = $"Run this many bot players (1 to {MaxBots}): without a window joining the --connect server, or beside the --host game.", HelpName = "N" };
        var botSkill = new Option<string?>("--bot-skill") { Description = "How well the --bots play: easy, normal (the default) or hard (reaction time, aim error, spray control).", HelpName = "easy|normal|hard" };
        var host = new Option<bool>("--host") { Description = "Host a game from the configuration (--config) in the window, the local player playing." };
        var script = new Option<string?>("--script") { Description = "Replay the timed input of this file through the keyboard and mouse input (a test hook).", HelpName = "FILE" };
        var frameStats = new Option<string?>("--frame-stats") { Description = "Write each frame's times in milliseconds to this CSV file (the window runs unpaced by the display).", HelpName = "FILE" };
        var drawNothing = new Option<bool>("--draw-nothing") { Description = "Open the window but draw nothing: the baseline for --frame-stats." };
        var audioLog = new Option<bool>("--audio-log") { Description = "Write a log line for each sound clip played, with where it was heard from." };

        // Zero is refused because the loops count a frame before they test the limit: with 0 the
        // batch loop would still step once and stop at 1 >= 0.
        frames.Validators.Add(result =>
        {
            // A value that is not a number already has its own error; reading it here would throw.
            if (result.Tokens is [{ } token] && int.TryParse(token.Value, out var n) && n < 1) result.AddError("--frames must be at least 1.");
        });

        bots.Validators.Add(result =>
        {
            // With MaxBots at 32, 1 and 32 pass while 0 and 33 are refused. Text that is not a
            // number fails TryParse here and is left to the option's own error.
            if (result.Tokens is [{ } token] && int.TryParse(token.Value, out var n) && n is < 1 or > MaxBots) result.AddError($"--bots must be from 1 to {MaxBots}.");
        });

        botSkill.Validators.Add(result =>
        {
            // The option is plain text, so any word gets past the parser. Without this check a
            // misspelt skill would quietly play as Normal, the action's fallback.
            if (result.Tokens is [{ } token] && !BotSkillValues.TryParse(token.Value, out _)) result.AddError($"--bot-skill must be easy, normal or hard, not '{token.Value}'.");
        });

        connect.Validators.Add(result =>
        {
            // Without this check a malformed address would become a null Connect, and the program
            // would start without joining anything.
            if (result.Tokens is [{ } token] && !ServerAddress.TryParse(token.Value, out _, out var error)) result.AddError(error);
        });

        // An option is recognised only if it is in this list. A new one needs an entry here as
        // well as its declaration and its line in the action.
        var root = new RootCommand("Bolvane: a small online team shooter.") { batchMode, screenshot, frames, log, config, settings, password, connect, demoMatch, demoYard, map, bots, botSkill, host, script, frameStats, drawNothing, audioLog };
        // The checks are independent, so one run can report several errors. For the numbers they
        // ask GetResult, which only tells whether the option was given: reading a malformed value
        // would throw, and that value already has its own error.
        root.Validators.Add(result =>
        {
            var hasShot = result.GetValue(screenshot) is not null;
            if (hasShot && result.GetResult(frames) is null) result.AddError("--screenshot needs --frames N: the number of frames to draw first.");
            if (hasShot && result.GetValue(batchMode)) result.AddError("--screenshot cannot be used with --batchmode: batch mode draws nothing.");
            // Hosting takes its map from the configuration, so --host with --map is refused. With
            // --connect the map is accepted, then ignored with a warning.
            if (result.GetValue(map) is not null && !result.GetValue(demoMatch) && result.GetResult(connect) is null) result.AddError("--map goes with --demo-match or --connect.");
            // The demo match is registered in the game scene's place, and the connection starts
            // from the game scene.
            if (result.GetValue(connect) is not null && result.GetValue(demoMatch)) result.AddError("--connect cannot be used with --demo-match.");
            var hosting = result.GetValue(host);
            // Batch mode already hosts by its own path, from the same game scene.
            if (hosting && (result.GetResult(connect) is not null || result.GetValue(batchMode) || result.GetValue(demoMatch))) result.AddError("--host cannot be used with --connect, --batchmode or --demo-match.");
            if (result.GetResult(bots) is not null && result.GetResult(connect) is null && !hosting) result.AddError("--bots needs --connect HOST:PORT (the server the bots join) or --host.");
            if (result.GetResult(botSkill) is not null && result.GetResult(bots) is null) result.AddError("--bot-skill goes with --bots.");
            // With --connect, Launcher hands the run to BotHost even without --batchmode, so no
            // window exists to take a picture of. With --host the bots play beside a window, so a
            // screenshot is allowed.
            if (result.GetResult(bots) is not null && hasShot && !hosting) result.AddError("--bots cannot be used with --screenshot: bots draw nothing.");
            // The yard is registered alone, which leaves no game scene to connect or host from.
            if (result.GetValue(demoYard) && (result.GetValue(demoMatch) || result.GetResult(connect) is not null || hosting)) result.AddError("--demo-yard cannot be used with --demo-match, --connect or --host.");
            // Only the window loop is given the launch options; the batch loop receives just the
            // frame limit, so these would have no effect there.
            if (result.GetValue(batchMode) && (result.GetValue(script) is not null || result.GetValue(frameStats) is not null || result.GetValue(drawNothing))) result.AddError("--script, --frame-stats and --draw-nothing need the window: not with --batchmode.");
        });

        // Both TryParse calls repeat a check the validators made, so a malformed skill or address
        // never reaches the fallbacks to Normal and null.
        root.SetAction(parsed => run(new LaunchOptions
        {
            BatchMode = parsed.GetValue(batchMode),
            ScreenshotPath = parsed.GetValue(screenshot),
            Frames = parsed.GetValue(frames),
            LogPath = parsed.GetValue(log),
            ConfigPath = parsed.GetValue(config),
            SettingsPath = parsed.GetValue(settings),
            Password = parsed.GetValue(password),
            DemoMatch = parsed.GetValue(demoMatch),
            DemoYard = parsed.GetValue(demoYard),
            Map = parsed.GetValue(map),
            Bots = parsed.GetValue(bots),
            BotSkill = BotSkillValues.TryParse(parsed.GetValue(botSkill), out var skill) ? skill : BotSkill.Normal,
            Host = parsed.GetValue(host),
            ScriptPath = parsed.GetValue(script),
            FrameStatsPath = parsed.GetValue(frameStats),
            DrawNothing = parsed.GetValue(drawNothing),
            AudioLog = parsed.GetValue(audioLog),
            Connect = ServerAddress.TryParse(parsed.GetValue(connect), out var address, out _) ? address : null,
        }));
        return root;
    }
}
