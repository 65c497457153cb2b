using System.Numerics;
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
using Bolvane.Net;
using Bolvane.Net.Serialization;

namespace Bolvane.Desktop.Tests.Hosting.Hostile;

/// <summary>
/// A player in the test's own process, joined over LiteNetLib the way <c>--connect</c> joins, with no bot
/// brain and no one at the keys: whatever it does beyond standing where it spawned, the test makes it do
/// through the game's own typed commands, with whatever arguments it likes. It also reads what the server
/// tells it on the match controller (hits, deaths, chat, restarts) and its own player's teleports as the payloads arrive.
/// </summary>
internal sealed class ForgingClient : IDisposable
{
    private readonly CaptureLogSink capture = new();
    private readonly ConnectOnLoad session;
    private readonly List<RelayedHit> hits = [];
    private readonly List<(uint From, uint To)> deaths = [];
    private readonly List<string> chats = [];
    private readonly List<Vector3> teleports = [];
    private SkirmGameManager? manager;
    private double restartedAt = double.NegativeInfinity;

    /// <summary>Seconds after a new round before the players stand at their spawns: the server places them a moment after the restart.</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>The id of the server's call that places a player's copy on every peer, its owner's included.</summary>
    private static readonly int TeleportId = SkirmNetworkTransform.MovementProtocol.Functions.Single(f => f.Name == "RpcTeleport").Id;

    public ForgingClient(string nick, ServerAddress server, string settingsPath)
    {
        World = new World(nick.ToLowerInvariant(), log: new Log(capture));
        World.Preferences = new PreferenceStore();
        Preferences.SetPlayerName(World, nick);
        // No site host: nothing fetches the message of the day.
        (GameSettings.Load(settingsPath, World.Log) with { SiteHost = "" }).Install(World);
        GameScene.Register(World, World.Log);
        var transport = new WatchedTransport(Received);
        // Subscribed before the connection's own handler, so the session starts on the watched transport.
        World.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == GameScene.Name && Find<SkirmNetworkManager>() is { Transport: null } network) network.Transport = transport;
        };
        session = ConnectOnLoad.Install(World, server);
        World.Scenes.LoadScene(MapManager.MainSceneIndex);
    }

    public World World { get; }

    /// <summary>This client's lines, for a failure's context.</summary>
    public string Log => string.Join('\n', capture.Entries.Select(e => $"{LogFormat.Label(e.Level)} {e.Message}"));

    /// <summary>The session ended (kicked, refused, lost); nothing this client sends reaches the server any more.</summary>
    public bool Ended => session.Ended is not null;

    public SkirmGameManager? Manager
    {
        get
        {
            if (!Component.IsAlive(manager)) manager = Find<SkirmGameManager>();
            return manager;
        }
    }

    /// <summary>This client's own player, once the server's add-player call has registered it here.</summary>
    public SkirmPlayer? Me => Manager?.players?.GetLocalPlayer();

    public IReadOnlyList<SkirmPlayer> Players => Manager?.players?.Get() ?? [];

    /// <summary>Living players of the other team, as this client's copy has them.</summary>
    public IEnumerable<SkirmPlayer> Enemies =>
        Me is { } me ? Players.Where(p => p != me && p.IsAlive() && p.GetTeam() != Team.Spectator && p.GetTeam() != me.GetTeam()) : [];

    /// <summary>Alive, in a team, and playing a round whose end is not announced.</summary>
    public bool Playing => !Ended && Me is { } me && me.IsAlive() && me.GetTeam() != Team.Spectator && !RestartPending && World.TimeAsDouble - restartedAt > SettleSeconds;

    /// <summary>A restart or map change was announced and has not yet come.</summary>
    public bool RestartPending { get; private set; }

    /// <summary>Round restarts (and first rounds) this client has been told of.</summary>
    public int Restarts { get; private set; }

    /// <summary>Every hit the server told this client of, in order.</summary>
    public IReadOnlyList<RelayedHit> Hits => hits;

    /// <summary>Every death the server told this client of (killer, victim), in order.</summary>
    public IReadOnlyList<(uint From, uint To)> Deaths => deaths;

    /// <summary>Every chat line relayed to this client.</summary>
    public IReadOnlyList<string> Chats => chats;

    /// <summary>Every place (local position) the server put this client's own player at: spawns and put-backs.</summary>
    public IReadOnlyList<Vector3> Teleports => teleports;

    public Vector3 Eye => (Me?.Transform.Position ?? Vector3.Zero) + new Vector3(0, BotBrain.EyeHeight, 0);

    public void Step() => World.Step();

    /// <summary>The middle of a player's torso hit box, where a fair shot strikes; null without a shown body.</summary>
    public static Vector3? Chest(SkirmPlayer player)
    {
        var boxes = player.GetComponentsInChildren<HitBox>();
        return (boxes.Find(b => b.type == Bolvane.Game.Core.Type.Torse) ?? boxes.FirstOrDefault())?.Transform.Position;
    }

    /// <summary>How far along the line from <paramref name="from"/> to <paramref name="to"/> the map stands in the way; null when nothing of it does.</summary>
    public float? MapBetween(Vector3 from, Vector3 to)
    {
        var line = to - from;
        var length = line.Length();
        if (length < 1e-3f) return null;
        if (!World.Physics.Raycast(from, line / length, out var hit, length - 0.05f, BotBrain.SolidMask)) return null;
        return hit.Collider?.GameObject.GetComponentInParent<SkirmPlayer>() is null ? hit.Distance : null;
    }

    /// <summary>Where a shot of the gun in this player's hand starts; below the eyes when it holds none.</summary>
    public Vector3 Muzzle => Me?.inventory?.GetWeapon()?.muzzleFlash?.Transform.Position ?? Eye - new Vector3(0, 0.4f, 0);

    /// <summary>Nothing of the map between the point and this player's eyes, nor its gun's muzzle.</summary>
    public bool InPlainView(Vector3 point) => MapBetween(Eye, point) is null && MapBetween(Muzzle, point) is null;

    /// <summary>
    /// The map between the point and every height this player could look or shoot from (a little above its eyes
    /// down to its hip), and between its eyes and the point raised by a head's height: hidden by more than a graze.
    /// </summary>
    public bool WellHidden(Vector3 point) =>
        new[] { 0.4f, 0f, -0.6f }.All(up => Around.All(side => MapBetween(Eye + new Vector3(0, up, 0) + side, point) is not null)) && MapBetween(Eye, point + new Vector3(0, 0.5f, 0)) is not null;

    /// <summary>
    /// The eye and eight places a metre round it: a shot may leave from about the muzzle, to the side of the
    /// eye, and the server looks from there too before it calls a shot one through the map.
    /// </summary>
    private static readonly Vector3[] Around =
        [Vector3.Zero, .. Enumerable.Range(0, 8).Select(i => new Vector3(MathF.Cos(i * MathF.PI / 4), 0, MathF.Sin(i * MathF.PI / 4)))];

    /// <summary>Turns the view, and the body with it, toward a point at once, and lays the aim on it.</summary>
    public void Face(Vector3 point)
    {
        if (Me is not { } me) return;
        var flat = new Vector3(point.X - me.Transform.Position.X, 0, point.Z - me.Transform.Position.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var turn = MathUtil.LookRotation(Vector3.Normalize(flat));
        me.Transform.Rotation = turn;
        // The body follows the view's yaw every frame.
        if (me.controller?.cameraController is { } view)
        {
            view.lookAtOnce = true;
            view.IdealYaw = MathUtil.ToEuler(turn).Y;
        }
        me.AimPoint = point;
    }

    /// <summary>The forward key held (1) or let go (0), as the keyboard feeds it.</summary>
    public void Walk(float forward) => World.Input.SetAxis(PlayerController.VerticalAxis, forward);

    /// <summary>Holds the own copy where the test puts it: no input, no gravity, until let go.</summary>
    public void Hold(bool hold)
    {
        if (Me?.controller is { } controller) controller.Enabled = !hold;
    }

    public void SetTeam(Team team)
    {
        using var scope = World.Enter();
        var look = Enum.GetValues<ModelType>().First(l => ModelTypeTeams.TeamOf(l) == team);
        SkirmPlayer.CmdSetTeamCall.Send(Me!, (int)team, (int)look);
    }

    public void Hit(SkirmPlayer target, int damage)
    {
        using var scope = World.Enter();
        SkirmGameManager.CmdHitCall.Send(Manager!, Me!.NetId, target.NetId, damage);
    }

    public void Shoot(Vector3 point)
    {
        using var scope = World.Enter();
        SkirmPlayer.CmdShootCall.Send(Me!, point);
    }

    public void Anim(AnimState state)
    {
        using var scope = World.Enter();
        SkirmPlayer.CmdAnimCall.Send(Me!, (int)state);
    }

    public void SetSlot(Slot slot)
    {
        using var scope = World.Enter();
        SkirmPlayer.CmdSetSlotCall.Send(Me!, (int)slot);
    }

    /// <summary>A movement update of the own player placed at <paramref name="position"/> (world), aiming ahead, not moving the stick.</summary>
    public void Sync(Vector3 position)
    {
        using var scope = World.Enter();
        var me = Me!;
        var local = me.Transform.Parent?.InverseTransformPoint(position) ?? position;
        var writer = new NetWriter(SkirmNetworkTransform.PayloadSize);
        SkirmNetworkTransform.SerializeIntoWriter(writer, local, me.Transform.LocalRotation, position + me.Transform.Forward * 10f + new Vector3(0, BotBrain.EyeHeight, 0), Vector2.Zero);
        SkirmNetworkTransform.CmdClientToServerSyncCall.Send(me.GetComponent<SkirmNetworkTransform>()!, writer.ToArray());
    }

    /// <summary>A console request as the chat field sends it.</summary>
    public void Rcon(string password, Rcon.Command command, string argument = "")
    {
        using var scope = World.Enter();
        SkirmGameManager.CmdRconCall.Send(Manager!, new Rcon { player = Me!.NetId, pwd = password, cmd = command, arg = argument });
    }

    /// <summary>A chat line from the chat field.</summary>
    public void Say(string line)
    {
        using var scope = World.Enter();
        Manager!.SendChatLine(line);
    }

    public void Dispose() => World.Dispose();

    private T? Find<T>() where T : Component => World.AllObjects().Select(go => go.GetComponent<T>()).FirstOrDefault(m => m is not null);

    /// <summary>
    /// Reads the match controller's calls, and the teleports of the own player, before the game runs them;
    /// every other payload passes unread.
    /// </summary>
    private void Received(byte[] payload)
    {
        if (payload.Length < 4 || payload[0] != (byte)NetMessageKind.Call || Manager is not { Identity: { } identity } controller) return;
        var reader = new NetReader(payload);
        try
        {
            reader.ReadByte();
            var netId = reader.ReadPackedUInt32();
            var index = (int)reader.ReadPackedUInt32();
            var function = (int)reader.ReadPackedUInt32();
            if (Me is { Identity: { } own } me && netId == me.NetId)
            {
                if (index < own.Behaviours.Count && own.Behaviours[index] is SkirmNetworkTransform && function == TeleportId) teleports.Add(NetCodec<Vector3>.Read(reader));
                return;
            }
            if (netId != controller.NetId || index >= identity.Behaviours.Count || identity.Behaviours[index] != controller) return;
            if (function == SkirmGameManager.RpcHitCall.Id)
                hits.Add(new RelayedHit(NetCodec<uint>.Read(reader), NetCodec<uint>.Read(reader), NetCodec<int>.Read(reader)));
            else if (function == SkirmGameManager.RpcDieCall.Id)
                deaths.Add((NetCodec<uint>.Read(reader), NetCodec<uint>.Read(reader)));
            else if (function == SkirmGameManager.RpcChatMessageCall.Id)
            {
                NetCodec<uint>.Read(reader);
                chats.Add(NetCodec<string?>.Read(reader) ?? "");
            }
            else if (function == SkirmGameManager.RpcMessageCall.Id)
            {
                var text = NetCodec<string?>.Read(reader) ?? "";
                if (text.StartsWith("Restarting in ", StringComparison.Ordinal) || text.StartsWith("Changing map in ", StringComparison.Ordinal)) RestartPending = true;
            }
            else if (function == SkirmGameManager.RpcRestartCall.Id || function == SkirmGameManager.RpcBeginCall.Id)
            {
                RestartPending = false;
                Restarts++;
                restartedAt = World.TimeAsDouble;
            }
        }
        catch (NetReadException)
        {
            // The game reads it again and says what is wrong with it.
        }
    }
}
