/*
 * Decodes the messages a server sends and applies them to the client's objects. Receive copies
 * each payload into one shared buffer, reads the kind byte and passes the shared reader to the
 * method for that kind, so these methods depend on reading their fields in wire order. An object
 * enters the spawned table through a spawn message and leaves through StopObject; state, calls and
 * ownership are looked up there by network id. Unreadable input is signalled by throwing
 * NetReadException, which Receive turns into a log line. On a host the objects belong to the
 * server, so they are started and stopped here but neither built, updated from state messages nor
 * destroyed.
 */
using Bolvane.Engine.Core;
using Bolvane.Net.Protocol;
using Bolvane.Net.Serialization;

namespace Bolvane.Net;

// What the client takes from the server: objects, their state, calls and ownership.
public sealed partial class NetClient
{
    private void Receive(ReadOnlySpan<byte> payload)
    {
        // A handler may stop the client while more messages are still being delivered; those are
        // ignored.
        if (!IsActive) return;
        // Grows to at least double, so a slowly rising message size does not allocate each time:
        // from 1024 bytes, a payload of 1500 gives 2048 and one of 5000 gives 5000.
        if (receiveBuffer.Length < payload.Length) receiveBuffer = new byte[Math.Max(payload.Length, receiveBuffer.Length * 2)];
        payload.CopyTo(receiveBuffer);
        reader.SetSource(receiveBuffer, 0, payload.Length);
        try
        {
            var kind = reader.ReadByte();
            switch ((NetMessageKind)kind)
            {
                case NetMessageKind.Spawn:
                    ReceiveSpawn();
                    break;
                case NetMessageKind.Destroy:
                    ReceiveDestroy();
                    break;
                case NetMessageKind.State:
                    ReceiveState(sequenced: false);
                    break;
                case NetMessageKind.SequencedState:
                    ReceiveSequencedStates();
                    break;
                case NetMessageKind.Call:
                    ReceiveCall();
                    break;
                case NetMessageKind.Ownership:
                    ReceiveOwnership();
                    break;
                case NetMessageKind.Message:
                    var id = reader.ReadPackedUInt32();
                    if (!handlers.TryGetValue(id, out var handler)) throw new NetReadException($"no handler for message {id}");
                    handler(reader);
                    break;
                default:
                    throw new NetReadException($"kind {kind} is not a message a server sends");
            }
        }
        catch (NetReadException ex)
        {
            // Only the rest of the message is dropped: parts of a state message applied before the
            // bad one stay applied, while a spawn undoes itself before rethrowing.
            World.Log.Warning($"NetClient::Receive: malformed message dropped: {ex.Message}");
        }
        catch (Exception ex)
        {
            // Exceptions from game code, such as a message handler or an OnStart callback, end
            // here instead of escaping into the poll. They share one key, so a handler failing on
            // each message does not log each time.
            if (failures.Due("failed", World.TimeAsDouble)) World.Log.Error($"NetClient::Receive: handling failed: {ex}");
        }
    }

    /// <summary>
    /// Wire order: id, ownership flags, scene id, template name only when the scene id is 0,
    /// position, rotation, behaviour count, then a length and full state for each behaviour.
    /// </summary>
    private void ReceiveSpawn()
    {
        var netId = reader.ReadPackedUInt32();
        var flags = reader.ReadByte();
        // Bit 0 is authority and bit 1 is local player, so 3 means both and anything higher has an
        // unknown bit.
        if (flags > 3) throw new NetReadException($"ownership flags {flags} are not defined");
        var sceneId = reader.ReadPackedUInt32();
        var template = sceneId == 0 ? reader.ReadString() ?? throw new NetReadException("a spawned copy names no template") : null;
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        if (netId == 0) throw new NetReadException("network id 0 is not an object");
        if (spawned.ContainsKey(netId)) throw new NetReadException($"object {netId} is already spawned");
        if (hostServer is not null)
        {
            // The host's client shares the server's objects: nothing to build, only to start.
            if (hostServer.Spawned.TryGetValue(netId, out var shared)) StartObject(shared, flags);
            // Also reached when the server let the object go while the spawn waited in the local
            // queue; then there is nothing to start. The state left unread is already in the
            // shared object.
            return;
        }
        var count = reader.ReadPackedUInt32();
        NetworkIdentity? identity;
        if (sceneId != 0)
        {
            identity = FindSceneObject(sceneId);
            if (identity is null)
            {
                // Missing content is not a malformed message, so this returns instead of throwing.
                // The id stays unknown, and later messages naming it find no object.
                World.Log.Warning($"NetClient::Spawn: no scene object {sceneId}; object {netId} dropped");
                return;
            }
            identity.Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            if (!World.Templates.Has(template!))
            {
                World.Log.Warning($"NetClient::Spawn: no template '{template}'; object {netId} dropped");
                return;
            }
            var go = World.Templates.Instantiate(template!, position, rotation);
            identity = go.GetComponent<NetworkIdentity>();
            if (identity is null)
            {
                // The copy was never registered and has no identity to reset, so it is destroyed
                // directly and not through Discard.
                GameObject.DestroyImmediate(go);
                World.Log.Warning($"NetClient::Spawn: template '{template}' has no NetworkIdentity; object {netId} dropped");
                return;
            }
            identity.TemplateName = template;
        }
        identity.Initialise();
        // States are matched to behaviours by position alone, so with a differing count they could
        // land in the wrong behaviour.
        if (count != identity.behaviours.Length)
        {
            Discard(identity);
            throw new NetReadException($"object {netId} has {count} behaviours on the server and {identity.behaviours.Length} here");
        }
        identity.NetId = netId;
        identity.Client = this;
        identity.IsClient = true;
        // Registered before the state is read, which is why the catch below has to take the entry
        // out again.
        spawned[netId] = identity;
        try
        {
            foreach (var b in identity.behaviours)
            {
                // The length is capped before the cast: 3,000,000,000 would turn negative as an
                // int, but becomes 2,147,483,647. The limit keeps a behaviour from reading into
                // the next one's state.
                var end = reader.PushLimit((int)Math.Min(reader.ReadPackedUInt32(), int.MaxValue));
                b.ReadFullState(reader);
                reader.PopLimit(end);
            }
            reader.ExpectEnd();
        }
        catch (NetReadException)
        {
            spawned.Remove(netId);
            Discard(identity);
            throw;
        }
        // Activated only after its state is read, so a scene object wakes with the server's values
        // and not those of the scene.
        if (sceneId != 0) identity.GameObject.SetActive(true);
        StartObject(identity, flags);
    }

    /// <summary>
    /// Sets all fields before the first callback, so OnStartClient can already rely on HasAuthority
    /// and LocalPlayer. Flags of 3 run all three callbacks, 1 the first two, 0 only OnStartClient.
    /// The client fields are set here too because a host's shared object skips the part of
    /// ReceiveSpawn that sets them.
    /// </summary>
    private void StartObject(NetworkIdentity identity, byte flags)
    {
        identity.Client = this;
        identity.IsClient = true;
        identity.HasAuthority = (flags & 1) != 0;
        identity.IsLocalPlayer = (flags & 2) != 0;
        identity.StartedOnClient = true;
        spawned[identity.NetId] = identity;
        if (identity.IsLocalPlayer) LocalPlayer = identity;
        identity.ForEachBehaviour("OnStartClient", static b => b.OnStartClient());
        if (identity.HasAuthority) identity.ForEachBehaviour("OnStartAuthority", static b => b.OnStartAuthority());
        if (identity.IsLocalPlayer) identity.ForEachBehaviour("OnStartLocalPlayer", static b => b.OnStartLocalPlayer());
    }

    private void StopObject(NetworkIdentity identity)
    {
        // Removed first, so if a callback or the destruction below leads to OnIdentityDestroyed,
        // the lookup there fails and the object is not stopped twice.
        spawned.Remove(identity.NetId);
        if (LocalPlayer == identity) LocalPlayer = null;
        if (identity.HasAuthority) identity.ForEachBehaviour("OnStopAuthority", static b => b.OnStopAuthority());
        identity.ForEachBehaviour("OnStopClient", static b => b.OnStopClient());
        if (identity.IsServer)
        {
            // On a host the object stays the server's.
            identity.IsClient = false;
            // Cleared after the callbacks, which therefore still see the authority the object had.
            identity.HasAuthority = false;
            identity.IsLocalPlayer = false;
            identity.StartedOnClient = false;
            identity.Client = null;
            return;
        }
        Discard(identity);
    }

    /// <summary>A copy is destroyed; a scene object goes back to waiting, inactive, for the next session.</summary>
    private static void Discard(NetworkIdentity identity)
    {
        // SceneId is read after the reset and decides between hiding and destroying, so
        // ResetSession must leave it intact.
        identity.ResetSession();
        if (identity.SceneId != 0) identity.GameObject.SetActive(false);
        else GameObject.Destroy(identity.GameObject);
    }

    /// <summary>
    /// Scans the world's objects and takes the first unspawned match. Waiting scene objects are
    /// inactive, so AllObjects has to include inactive ones.
    /// </summary>
    private NetworkIdentity? FindSceneObject(uint sceneId)
    {
        foreach (var go in World.AllObjects())
            if (go.GetComponent<NetworkIdentity>() is { IsSpawned: false } identity && identity.SceneId == sceneId) return identity;
        return null;
    }

    /// <summary>
    /// An unknown id is logged and gives null, not an exception, so callers must handle null; the
    /// second argument only names the message in the log.
    /// </summary>
    private NetworkIdentity? Find(uint netId, string what)
    {
        if (spawned.TryGetValue(netId, out var identity)) return identity;
        World.Log.Warning($"NetClient::{what}: no object {netId}; dropped");
        return null;
    }

    private void ReceiveDestroy()
    {
        var netId = reader.ReadPackedUInt32();
        // Checked before acting, so a message with trailing bytes destroys nothing.
        reader.ExpectEnd();
        if (Find(netId, "Destroy") is { } identity) StopObject(identity);
    }

    private void ReceiveState(bool sequenced)
    {
        var identity = Find(reader.ReadPackedUInt32(), "State");
        // Returning with parts unread is fine here, since the message concerns a single object.
        if (identity is null || identity.IsServer) return;
        while (!reader.AtEnd) ReceivePart(identity, sequenced);
    }

    /// <summary>
    /// Objects' sequenced changes, each its id, its count of parts and the parts. Such state may come before
    /// its object's spawn or after its destroy; that object's parts are skipped then without a word.
    /// </summary>
    private void ReceiveSequencedStates()
    {
        while (!reader.AtEnd)
        {
            var identity = spawned.GetValueOrDefault(reader.ReadPackedUInt32());
            // A host's object already holds this state. It is treated as missing and not returned
            // on, because its parts must be read past to reach the next object: with two parts for
            // object 5 and then object 8, both parts are skipped and 8 is still applied.
            if (identity is { IsServer: true }) identity = null;
            var parts = reader.ReadPackedUInt32();
            for (var i = 0u; i < parts; i++) ReceivePart(identity, sequenced: true);
        }
    }

    /// <summary>One behaviour's part of a state message: its index, its length and its changes; skipped whole when there is no object to take it.</summary>
    private void ReceivePart(NetworkIdentity? identity, bool sequenced)
    {
        var index = reader.ReadPackedUInt32();
        var length = (int)Math.Min(reader.ReadPackedUInt32(), int.MaxValue);
        if (identity is null)
        {
            // Steps over exactly this part, leaving the reader at the next one.
            reader.ReadRaw(length);
            return;
        }
        if (index >= identity.behaviours.Length) throw new NetReadException($"{identity} has no behaviour {index}");
        var end = reader.PushLimit(length);
        var behaviour = identity.behaviours[index];
        // Each kind carries only its own behaviours: a sequenced one's changes are its whole state, the others' deltas.
        if (behaviour.IsSequenced != sequenced) throw new NetReadException($"{behaviour.GetType().Name}'s state came on the {(sequenced ? "sequenced" : "reliable")} channel");
        behaviour.ReadChanges(reader);
        reader.PopLimit(end);
    }

    private void ReceiveCall()
    {
        var netId = reader.ReadPackedUInt32();
        var index = reader.ReadPackedUInt32();
        var functionId = reader.ReadPackedUInt32();
        if (Find(netId, "Call") is not { } identity) return;
        if (index >= identity.behaviours.Length) throw new NetReadException($"{identity} has no behaviour {index}");
        var behaviour = identity.behaviours[index];
        var function = behaviour.DeclaredProtocol.Find(functionId) ?? throw new NetReadException($"{behaviour.GetType().Name} has no function {functionId}");
        // Commands run on the server; without this check a call carrying a command's id would run
        // its body on the client.
        if (function.Kind == NetFunctionKind.Command) throw new NetReadException($"{function.Name} is a command, not a call");
        function.Invoke(behaviour, reader);
    }

    private void ReceiveOwnership()
    {
        var netId = reader.ReadPackedUInt32();
        var flags = reader.ReadByte();
        reader.ExpectEnd();
        if (flags > 3) throw new NetReadException($"ownership flags {flags} are not defined");
        if (Find(netId, "Ownership") is not { } identity) return;
        var authority = (flags & 1) != 0;
        var player = (flags & 2) != 0;
        // The flags give the new situation, not a change, so callbacks run only where it differs.
        // For the local player, flags of 1 leave authority alone and take away only the player
        // role.
        if (authority != identity.HasAuthority)
        {
            identity.HasAuthority = authority;
            if (authority) identity.ForEachBehaviour("OnStartAuthority", static b => b.OnStartAuthority());
            else identity.ForEachBehaviour("OnStopAuthority", static b => b.OnStopAuthority());
        }
        if (player == identity.IsLocalPlayer) return;
        identity.IsLocalPlayer = player;
        if (player)
        {
            LocalPlayer = identity;
            identity.ForEachBehaviour("OnStartLocalPlayer", static b => b.OnStartLocalPlayer());
        }
        else if (LocalPlayer == identity) LocalPlayer = null;
    }
}
