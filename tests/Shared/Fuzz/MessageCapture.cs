using System.Diagnostics;
using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Player;
using Bolvane.Game.Profile;
using Bolvane.Game.Settings;

namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>
/// Real clients, recorded: bot worlds in this process join a running server on 127.0.0.1 as the desktop's bot
/// host makes them, play for a while on the real clock, and each also chats, types a console line, buys, drops
/// its weapon and changes its name once, through the operations a player's input uses. Every payload they
/// hand the transport is kept, greetings and ping reports included.
/// </summary>
public static class MessageCapture
{
    public const string ChatLine = "anyone there ?";
    public const string ConsoleLine = "/not-the-password restart";

    /// <summary>
    /// Records <paramref name="botCount"/> bots for <paramref name="playTime"/>, longer if one has not yet
    /// done its own operations by then.
    /// </summary>
    public static List<CapturedMessage> Record(int port, string map, GameSettings settings, int botCount, TimeSpan playTime, ILogSink? botLog = null)
    {
        var captured = new List<CapturedMessage>();
        var worlds = new List<World>();
        try
        {
            for (var i = 1; i <= botCount; i++) worlds.Add(CreateBot("Rec" + i.ToString(CultureInfo.InvariantCulture), port, map, settings, captured, seed: 100 + i, botLog));
            var talked = new HashSet<World>();
            var armed = new HashSet<World>();
            var watch = Stopwatch.StartNew();
            // A slow machine may take a while to put every bot in: it gets up to four times as long for that.
            while (watch.Elapsed < playTime || (armed.Count < worlds.Count && watch.Elapsed < playTime * 4))
            {
                foreach (var world in worlds)
                {
                    world.Step();
                    // Once in, each bot does once what bots never do on their own.
                    if (!talked.Contains(world) && Talk(world)) talked.Add(world);
                    if (!armed.Contains(world) && Arm(world)) armed.Add(world);
                }
                Thread.Sleep(10);
            }
        }
        finally
        {
            foreach (var world in worlds) world.Dispose();
        }
        lock (captured) return [.. captured];
    }

    /// <summary>A chat line, a console line and a new name; false while this peer has no player.</summary>
    private static bool Talk(World world)
    {
        using var scope = world.Enter();
        if (Manager(world) is not { } manager || manager.players?.GetLocalPlayer() is not { } me) return false;
        manager.SendChatLine(ChatLine);
        manager.SendChatLine(ConsoleLine);
        me.CmdSetName(me.nick.Value + "x");
        return true;
    }

    /// <summary>A buy, a drop and a change of weapon; false while the player is not alive.</summary>
    private static bool Arm(World world)
    {
        using var scope = world.Enter();
        if (Manager(world)?.players?.GetLocalPlayer() is not { } me || !me.IsAlive() || me.inventory is not { } inventory) return false;
        inventory.AddWeapon("AK47");
        inventory.DropWeapon();
        me.CmdSetSlot(Slot.Secondary);
        return true;
    }

    private static SkirmGameManager? Manager(World world) =>
        world.AllObjects().Select(go => go.GetComponent<SkirmGameManager>()).FirstOrDefault(m => m is not null);

    private static World CreateBot(string nick, int port, string map, GameSettings settings, List<CapturedMessage> captured, int seed, ILogSink? botLog)
    {
        var world = new World(nick.ToLowerInvariant(), seed: seed, log: botLog is null ? new Log() : new Log(botLog));
        world.Preferences = new PreferenceStore();
        Preferences.SetPlayerName(world, nick);
        settings.Install(world);
        var transport = new RecordingTransport(world, captured);
        GameScene.Register(world, world.Log);
        var connected = false;
        world.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != GameScene.Name) return;
            new GameObject(world, "BotBrain").AddComponent<BotBrain>();
            // Only the first build connects: a scene reloaded after a lost session stays at the menu.
            if (connected) return;
            connected = true;
            if (world.Singletons.Get<Config>() is { } config) config.serverData.map = map;
            var manager = world.AllObjects().Select(go => go.GetComponent<SkirmNetworkManager>()).First(m => m is not null)!;
            manager.Transport = transport;
            manager.networkAddress = "127.0.0.1";
            manager.networkPort = port;
            if (!manager.StartClient()) throw new InvalidOperationException($"{nick} did not start its client");
        };
        world.Scenes.LoadScene(MapManager.MainSceneIndex);
        return world;
    }
}
