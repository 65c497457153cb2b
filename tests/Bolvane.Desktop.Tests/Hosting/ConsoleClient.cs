using System.Diagnostics;
using Bolvane.Desktop.Hosting;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Profile;
using Bolvane.Game.Settings;

namespace Bolvane.Desktop.Tests.Hosting;

/// <summary>
/// A player in the test's own process: the game scene joining a server over LiteNetLib the way
/// <c>--connect</c> does, on the real clock, typing lines into its chat field and reading the lines that
/// reach its chat log, greeting with a join password when given one. It never chooses a team, so it plays
/// no part in the rounds.
/// </summary>
internal sealed class ConsoleClient : IDisposable
{
    private readonly CaptureLogSink capture = new();
    private readonly World world;

    public ConsoleClient(string nick, ServerAddress server, string map, string settingsPath, string? password = null)
    {
        world = new World(nick.ToLowerInvariant(), log: new Log(capture));
        world.Preferences = new PreferenceStore();
        Preferences.SetPlayerName(world, nick);
        GameSettings.Load(settingsPath, world.Log).Install(world);
        if (password is not null) world.Singletons.Claim(new ClientJoinPassword(password));
        GameScene.Register(world, world.Log);
        ConnectOnLoad.Install(world, server, map);
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
    }

    public string Log => string.Join('\n', capture.Entries.Select(e => $"{LogFormat.Label(e.Level)} {e.Message}"));

    public bool Logged(string fragment) => capture.Contains(fragment);

    /// <summary>This client's own player, once the server's add-player call has registered it here.</summary>
    public SkirmPlayer? Me => Manager?.players?.GetLocalPlayer();

    /// <summary>The players this client has registered.</summary>
    public int PlayerCount => Manager?.players?.Get().Count ?? 0;

    /// <summary>Every line of the chat log, colour markup included, oldest first.</summary>
    public IReadOnlyList<string> ChatLines => Manager?.ui?.chatTextListWindow?.Lines ?? [];

    /// <summary>A line entered in the chat field.</summary>
    public void Type(string line)
    {
        using (world.Enter()) Manager!.SendChatLine(line);
    }

    public void Step() => world.Step();

    /// <summary>Steps the clients until the condition holds; false once 30 seconds have gone by without it.</summary>
    public static bool StepUntil(Func<bool> condition, params ConsoleClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) return false;
            foreach (var c in clients) c.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose() => world.Dispose();

    private SkirmGameManager? Manager =>
        world.AllObjects().Select(go => go.GetComponent<SkirmGameManager>()).FirstOrDefault(m => m is not null);
}
