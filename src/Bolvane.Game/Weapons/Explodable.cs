using System.Collections;
using System.Globalization;
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Routines;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Bolvane.Net;
using Bolvane.Net.Protocol;

namespace Bolvane.Game.Weapons;

/// <summary>
/// A thrown grenade. Only the thrower's own machine simulates its flight; everywhere else it has no body and
/// cannot be struck. The server sets it off two seconds after making it (or earlier, when a shot of the
/// thrower strikes it): every machine shows the blast, the server damages every player near it, the thrower
/// and the thrower's team included, and destroys it everywhere.
/// </summary>
public sealed class Explodable : NetworkBehaviour, IThrownGrenade
{
    /// <summary>Seconds from the server making the grenade to its blast.</summary>
    public const float FuseSeconds = 2f;

    /// <summary>Players this far away or more take nothing.</summary>
    public const float Radius = 8f;

    /// <summary>The blast effect appears this far above the grenade.</summary>
    public static readonly Vector3 EffectOffset = new(0f, 0.5f, 0f);

    /// <summary>Added to the aim direction so that the throw rises.</summary>
    public static readonly Vector3 ThrowLift = new(0f, 0.5f, 0f);

    // The grenade's protocol. Ids and bits are on the wire: add new ones, never renumber.
    internal static readonly NetCall<Explodable> CmdExplodeCall =
        NetCall<Explodable>.Command(1, "CmdExplode", static e => e.OnCmdExplode(), anyClient: true);
    internal static readonly NetCall<Explodable> RpcExplodeCall =
        NetCall<Explodable>.ClientCall(2, "RpcExplode", static e => e.RpcExplode());
    internal static readonly NetSyncField<Explodable, uint> PlayerIdField = new(0, "playerId", static e => e.playerId);
    internal static readonly NetProtocol Net = new(CmdExplodeCall, RpcExplodeCall, PlayerIdField);

    /// <summary>Damage at the centre; farther away it is divided by the whole distance.</summary>
    public int damage = 200;

    /// <summary>Strength of the throw impulse.</summary>
    public float speed = 30f;

    /// <summary>The template of the blast effect; the copy removes itself.</summary>
    public string explosion = "";

    /// <summary>The thrower's network id.</summary>
    public readonly SyncField<uint> playerId = new(0);

    /// <summary>The thrower, looked up on start; null or destroyed once the thrower has left.</summary>
    public SkirmPlayer? player;

    public Transform? thisTrans;

    /// <summary>Set by the first blast; every later request is ignored.</summary>
    public bool exploding;

    // Refusals of connections that have no player yet to keep them.
    private readonly RefusalLog strangers = new();

    protected override NetProtocol Protocol => Net;

    /// <summary>Damage for a player at <paramref name="distance"/>: the base divided by the whole distance (at least 1); none at the radius or beyond.</summary>
    public static int? DamageAt(int baseDamage, float distance) =>
        distance < Radius ? baseDamage / Math.Max(1, (int)distance) : null;

    /// <summary>Asks the server to set the grenade off now; it does so only for the thrower's own client.</summary>
    public void CmdExplode() => CmdExplodeCall.Send(this);

    /// <summary>The server's fuse: sets the grenade off unless it already went.</summary>
    public void DestroySelf()
    {
        if (!IsServer)
        {
            World.Log.Warning("Explodable::DestroySelf: not on the server: " + Name);
            return;
        }
        if (!exploding) RpcExplodeCall.Send(this);
    }

    public override void OnStartServer() => StartRoutine(Fuse());

    protected override void Start()
    {
        thisTrans = Transform;
        if (World.Singletons.Get<MapManager>()?.droppeds is { IsDestroyed: false } droppeds) Transform.SetParent(droppeds.Transform, worldPositionStays: true);
        player = Registry()?.GetPlayer(playerId.Value);
        if (player is { IsLocalPlayer: true }) Launch(player);
        else Freeze();
    }

    private IEnumerator Fuse()
    {
        yield return new WaitForSeconds(FuseSeconds);
        DestroySelf();
    }

    /// <summary>Only the thrower's own shot sets a grenade off early: on every other machine it cannot be struck.</summary>
    private void OnCmdExplode()
    {
        if (CommandSender is { } sender && sender.PlayerObject?.NetId != playerId.Value)
        {
            var by = sender.PlayerObject?.GetComponent<SkirmPlayer>();
            var refusals = by?.refusals ?? strangers;
            if (refusals.Due("CmdExplode " + sender.Id.ToString(CultureInfo.InvariantCulture), World.Time))
                World.Log.Warning("Explodable::CmdExplode: dropped: " + (by is null ? sender.ToString() : by.nick.Value) + " did not throw " + Name);
            return;
        }
        if (!exploding) RpcExplodeCall.Send(this);
    }

    /// <summary>Every machine: the blast effect; on the server also the damage and the grenade's end.</summary>
    private void RpcExplode()
    {
        if (exploding) return;
        exploding = true;
        GetComponent<ExplodableSync>()?.SnapToLatest();
        var at = Transform.Position;
        SpawnEffect(at + EffectOffset);
        if (!IsServer) return;
        if (Component.IsAlive(player) && World.Singletons.Get<SkirmGameManager>() is { } manager) Damage(manager, player!, at);
        Server!.Destroy(GameObject);
    }

    /// <summary>Every registered player in range, in registry order, each from the same base damage.</summary>
    private void Damage(SkirmGameManager manager, SkirmPlayer thrower, Vector3 at)
    {
        if (manager.players is not { } players) return;
        foreach (var victim in players.Get().ToArray())
        {
            if (DamageAt(damage, Vector3.Distance(at, victim.Transform.Position)) is { } hit)
                manager.SendRpcHit(thrower.NetId, victim.NetId, hit);
        }
    }

    private void SpawnEffect(Vector3 at)
    {
        if (explosion.Length == 0 || !World.Templates.Has(explosion)) return;
        var effect = World.Templates.Instantiate(explosion, at, Quaternion.Identity);
        if (effect.GetComponent<AudioSource>() is { Clip: not null } sound) sound.Play();
    }

    /// <summary>The thrower's machine: free of the thrower's own body, thrown where the camera looks.</summary>
    private void Launch(SkirmPlayer thrower)
    {
        var body = GetComponent<Rigidbody>();
        if (GetComponent<Collider>() is { } collider)
        {
            if (thrower.characterController is { } controller) World.Physics.IgnoreCollision(collider, controller);
            foreach (var part in thrower.modelController?.GetModel()?.colliders ?? [])
                if (Component.IsAlive(part)) World.Physics.IgnoreCollision(collider, part);
        }
        if (body is null) return;
        // A peer without a main camera throws the way the thrower faces.
        var forward = World.Render.MainCamera is { IsDestroyed: false } camera ? camera.Transform.Forward : thrower.Transform.Forward;
        body.IsKinematic = false;
        body.AddForce((Vector3.Normalize(forward) + ThrowLift) * speed, ForceMode.Impulse);
    }

    /// <summary>Every other machine: no simulation, nothing to strike; the placement comes from the thrower.</summary>
    private void Freeze()
    {
        if (GetComponent<Rigidbody>() is { } body) GameObject.Destroy(body);
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
    }

    private SkirmPlayerList? Registry() => World.Singletons.Get<SkirmGameManager>()?.players;
}
