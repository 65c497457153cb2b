using Bolvane.Engine.Core;

namespace Bolvane.Net;

/// <summary>
/// Makes an object networked: the same network id on every peer, an owner connection, and the flags
/// that tell each copy what this peer is to it. Put it on the root of a template (spawned copies) or
/// of a scene object (with a <see cref="SceneId"/>; build those inactive: the session activates them).
/// </summary>
public sealed class NetworkIdentity : Component
{
    /// <summary>Non-zero for an object that is part of a scene on every peer; the same number everywhere.</summary>
    public uint SceneId;

    /// <summary>The template copies are made from on clients; set by <see cref="NetServer.Instantiate"/>.</summary>
    public string? TemplateName;

    /// <summary>Seconds between two sends of this object's changed state.</summary>
    public float SyncInterval = 0.1f;

    public uint NetId { get; internal set; }

    public bool IsSpawned => NetId != 0;

    /// <summary>This peer's server has spawned the object.</summary>
    public bool IsServer { get; internal set; }

    /// <summary>This peer's client has the object.</summary>
    public bool IsClient { get; internal set; }

    /// <summary>The object is the player object of this peer's client.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>This peer's client owns the object (its player object, or one it was given authority over).</summary>
    public bool HasAuthority { get; internal set; }

    /// <summary>On the server: the connection that owns the object; null for none.</summary>
    public NetConnection? Owner { get; internal set; }

    public NetServer? Server { get; internal set; }

    public NetClient? Client { get; internal set; }

    /// <summary>The networked behaviours of the object and its children, in a fixed order: their index travels.</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours => behaviours;

    internal NetworkBehaviour[] behaviours = [];

    internal double LastStateSent { get; set; }

    internal double LastSequencedSent { get; set; }

    internal double LastSequencedTick { get; set; }

    /// <summary>A client's sequenced command changed the object since its sequenced state last went out.</summary>
    internal bool SequencedCommandWaiting { get; set; }

    internal bool HasChanges { get; set; }

    internal bool StartedOnClient { get; set; }

    public override string ToString() => $"'{Name}' ({NetId})";

    /// <summary>Collects the behaviours and ties their synchronised fields to them.</summary>
    internal void Initialise()
    {
        // A child with an identity of its own is another networked object, with its own behaviours.
        behaviours = [.. GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true).Where(b => b.GameObject.GetComponentInParent<NetworkIdentity>() == this)];
        for (var i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            var protocol = b.DeclaredProtocol;
            if (protocol.BehaviourType is { } type && !type.IsInstanceOfType(b))
                throw new InvalidOperationException($"{b.GetType().Name} on '{Name}' uses the protocol of {type.Name}.");
            b.Attach(this, i);
            foreach (var field in protocol.SyncFields) field.Bind(b);
        }
    }

    internal void ForEachBehaviour(string phase, Action<NetworkBehaviour> action)
    {
        foreach (var b in behaviours)
        {
            if (b.IsDestroyed) continue;
            try
            {
                action(b);
            }
            catch (Exception ex)
            {
                World.Log.Error($"{b.GetType().Name}::{phase}: {ex}");
            }
        }
    }

    /// <summary>Forgets the session: the object is no longer spawned anywhere on this peer.</summary>
    internal void ResetSession()
    {
        NetId = 0;
        IsServer = false;
        IsClient = false;
        IsLocalPlayer = false;
        HasAuthority = false;
        Owner = null;
        Server = null;
        Client = null;
        HasChanges = false;
        StartedOnClient = false;
        foreach (var b in behaviours) b.ClearChanges();
    }

    protected override void OnDestroy()
    {
        Server?.OnIdentityDestroyed(this);
        Client?.OnIdentityDestroyed(this);
    }
}
