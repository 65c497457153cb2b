namespace Bolvane.Net.Serialization;

/// <summary>
/// A record with a wire form of its own: fields written one after another in a fixed order. Records can be
/// arguments of commands and calls, network messages and discovery bodies.
/// </summary>
public interface INetRecord<TSelf> where TSelf : INetRecord<TSelf>
{
    void Write(NetWriter writer);

    static abstract TSelf Read(NetReader reader);
}
