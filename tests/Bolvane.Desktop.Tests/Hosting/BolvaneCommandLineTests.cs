/*
 * Pins down which command lines the program takes and which it refuses. BolvaneCommandLine.Create
 * gets a callback that would normally run the program; here it only records the options or the
 * fact that it was called. Accepted lines must reach it with exactly the expected options and
 * return its exit code, while refused ones must report an error and never call it. A new option
 * needs rows in both tables: one for what it sets, and one for each combination it forbids.
 */
using Bolvane.Desktop.Hosting;
using Bolvane.Game.Player;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class BolvaneCommandLineTests
{
    /// <summary>
    /// Each row names only the options its arguments should change, so comparing whole objects also
    /// checks that the rest keep their defaults. That is how the row with skill normal works: it
    /// expects no BotSkill, so normal must equal the default. The skill rows also mix upper and
    /// lower case. Bots appear with 1 and 32, both ends of the allowed range, and with either
    /// --connect or --host. --map is taken with --demo-match and also with bots that connect.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> Accepted => new()
    {
        { [], new LaunchOptions() },
        { ["--batchmode"], new LaunchOptions { BatchMode = true } },
        { ["--screenshot", "out/shot.png", "--frames", "30"], new LaunchOptions { ScreenshotPath = "out/shot.png", Frames = 30 } },
        { ["--log", "run.log", "--batchmode", "--frames", "5"], new LaunchOptions { BatchMode = true, LogPath = "run.log", Frames = 5 } },
        { ["--demo-match"], new LaunchOptions { DemoMatch = true } },
        { ["--demo-yard"], new LaunchOptions { DemoYard = true } },
        { ["--demo-yard", "--screenshot", "yard.png", "--frames", "4"], new LaunchOptions { DemoYard = true, ScreenshotPath = "yard.png", Frames = 4 } },
        { ["--settings", "lan.json", "--batchmode"], new LaunchOptions { SettingsPath = "lan.json", BatchMode = true } },
        { ["--batchmode", "--config", "server.cfg"], new LaunchOptions { BatchMode = true, ConfigPath = "server.cfg" } },
        { ["--demo-match", "--map", "Frost"], new LaunchOptions { DemoMatch = true, Map = "Frost" } },
        { ["--password", "any-text"], new LaunchOptions { Password = "any-text" } },
        { ["--connect", "127.0.0.1:7777", "--password", "p"], new LaunchOptions { Connect = new ServerAddress("127.0.0.1", 7777), Password = "p" } },
        { ["--connect", "127.0.0.1:7777", "--batchmode", "--frames", "9"], new LaunchOptions { Connect = new ServerAddress("127.0.0.1", 7777), BatchMode = true, Frames = 9 } },
        { ["--bots", "1", "--connect", "127.0.0.1:7777", "--map", "Frost"], new LaunchOptions { Bots = 1, Connect = new ServerAddress("127.0.0.1", 7777), Map = "Frost" } },
        { ["--bots", "1", "--connect", "127.0.0.1:7777"], new LaunchOptions { Bots = 1, Connect = new ServerAddress("127.0.0.1", 7777) } },
        { ["--bots", "32", "--connect", "127.0.0.1:7777", "--password", "p"], new LaunchOptions { Bots = 32, Connect = new ServerAddress("127.0.0.1", 7777), Password = "p" } },
        { ["--bots", "4", "--connect", "127.0.0.1:7777", "--bot-skill", "hard"], new LaunchOptions { Bots = 4, Connect = new ServerAddress("127.0.0.1", 7777), BotSkill = BotSkill.Hard } },
        { ["--host", "--bots", "2", "--bot-skill", "Easy"], new LaunchOptions { Host = true, Bots = 2, BotSkill = BotSkill.Easy } },
        { ["--host", "--bots", "2", "--bot-skill", "normal"], new LaunchOptions { Host = true, Bots = 2 } },
        { ["--host"], new LaunchOptions { Host = true } },
        { ["--host", "--config", "lan.cfg", "--bots", "9"], new LaunchOptions { Host = true, ConfigPath = "lan.cfg", Bots = 9 } },
        { ["--host", "--bots", "3", "--script", "play.script", "--screenshot", "a.png", "--frames", "3"], new LaunchOptions { Host = true, Bots = 3, ScriptPath = "play.script", ScreenshotPath = "a.png", Frames = 3 } },
        { ["--host", "--frame-stats", "frames.csv", "--draw-nothing"], new LaunchOptions { Host = true, FrameStatsPath = "frames.csv", DrawNothing = true } },
        { ["--host", "--audio-log"], new LaunchOptions { Host = true, AudioLog = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Parses_the_options_it_is_given(string[] args, LaunchOptions expected)
    {
        LaunchOptions? seen = null;
        // The callback returns 7, a value that neither success nor a parse error gives, so getting
        // it back shows that the callback ran and its result became the exit code.
        var exit = BolvaneCommandLine.Create(o => { seen = o; return 7; }).Parse(args).Invoke();

        Assert.Equal(7, exit);
        // If the callback had not run, seen would still be null and the comparison would fail.
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The second value is a fragment that at least one error must contain, so other errors may
    /// appear beside it. For values that are not numbers, such as many or few, only the offending
    /// text is looked for. 0 and 33 sit just outside the range of 1 to 32 bots, 99999 is above the
    /// highest port, 65535, and an empty skill is refused like an unknown one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, "needs --frames")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "3", "--batchmode" }, "cannot be used with --batchmode")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "many" }, "many")]
    [InlineData(new[] { "--no-such-option" }, "--no-such-option")]
    [InlineData(new[] { "--map", "Frost" }, "--map goes with --demo-match")]
    [InlineData(new[] { "--connect", "127.0.0.1" }, "--connect needs HOST:PORT")]
    [InlineData(new[] { "--connect", "127.0.0.1:99999" }, "'99999' is not a port")]
    [InlineData(new[] { "--connect", "127.0.0.1:7777", "--demo-match" }, "--connect cannot be used with --demo-match")]
    [InlineData(new[] { "--bots", "2" }, "--bots needs --connect")]
    [InlineData(new[] { "--host", "--connect", "127.0.0.1:7777" }, "--host cannot be used with --connect")]
    [InlineData(new[] { "--host", "--batchmode" }, "--host cannot be used with --connect, --batchmode")]
    [InlineData(new[] { "--host", "--demo-match" }, "--host cannot be used with")]
    [InlineData(new[] { "--demo-yard", "--demo-match" }, "--demo-yard cannot be used with --demo-match, --connect or --host")]
    [InlineData(new[] { "--demo-yard", "--host" }, "--demo-yard cannot be used with")]
    [InlineData(new[] { "--demo-yard", "--connect", "127.0.0.1:7777" }, "--demo-yard cannot be used with")]
    [InlineData(new[] { "--batchmode", "--script", "play.script" }, "need the window")]
    [InlineData(new[] { "--batchmode", "--frame-stats", "f.csv" }, "need the window")]
    [InlineData(new[] { "--bots", "0", "--connect", "127.0.0.1:7777" }, "--bots must be from 1 to 32")]
    [InlineData(new[] { "--bots", "33", "--connect", "127.0.0.1:7777" }, "--bots must be from 1 to 32")]
    [InlineData(new[] { "--bots", "1", "--connect", "127.0.0.1:7777", "--screenshot", "a.png", "--frames", "3" }, "--bots cannot be used with --screenshot")]
    [InlineData(new[] { "--bots", "few", "--connect", "127.0.0.1:7777" }, "few")]
    [InlineData(new[] { "--bots", "2", "--connect", "127.0.0.1:7777", "--bot-skill", "expert" }, "--bot-skill must be easy, normal or hard, not 'expert'.")]
    [InlineData(new[] { "--bots", "2", "--connect", "127.0.0.1:7777", "--bot-skill", "" }, "--bot-skill must be easy, normal or hard, not ''.")]
    [InlineData(new[] { "--host", "--bot-skill", "hard" }, "--bot-skill goes with --bots.")]
    public void Refuses_bad_combinations_without_running(string[] args, string message)
    {
        var ran = false;
        // Parsing only collects errors and does not call the callback, so the messages can be
        // checked before anything is invoked.
        var parsed = BolvaneCommandLine.Create(_ => { ran = true; return 0; }).Parse(args);

        Assert.Contains(parsed.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        // Invoking a line with errors must give exit code 1, which cannot come from the callback,
        // since that returns 0. Both writers are null so that the error text stays out of the test
        // output.
        Assert.Equal(1, parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
        // Checked after Invoke, the only call here that could have started the callback.
        Assert.False(ran);
    }
}
