namespace Bolvane.Net;

/// <summary>
/// The first byte of every message the layer sends. These numbers are the protocol: they never change.
/// </summary>
public enum NetMessageKind : byte
{
    /// <summary>Server to client: an object appears, with its full state.</summary>
    Spawn = 1,

    /// <summary>Server to client: an object is gone.</summary>
    Destroy = 2,

    /// <summary>Server to client: changed state of an object's behaviours.</summary>
    State = 3,

    /// <summary>Client to server: a command on an object.</summary>
    Command = 4,

    /// <summary>Server to client: a client call or a targeted call on an object.</summary>
    Call = 5,

    /// <summary>Server to client: this client's authority over an object, or its player object, changed.</summary>
    Ownership = 6,

    /// <summary>Either way: a network message with its own id.</summary>
    Message = 7,

    /// <summary>
    /// Server to client: state that the next of its kind replaces, of several objects, each its id, its
    /// number of parts and the parts laid out as in <see cref="State"/>. It may be lost; an object's part that
    /// comes before its spawn or after its destroy is skipped without a word.
    /// </summary>
    SequencedState = 8,

    /// <summary>Client to server: a command the next of its kind replaces, laid out as <see cref="Command"/>; it may be lost.</summary>
    SequencedCommand = 9,
}
