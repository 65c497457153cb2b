namespace Bolvane.Net.Testing;

public enum NetTestTransport
{
    /// <summary>Queues inside the process, stepped with the worlds: exactly repeatable.</summary>
    InProcess,

    /// <summary>LiteNetLib over UDP on 127.0.0.1, on a free port.</summary>
    LiteNet,
}
