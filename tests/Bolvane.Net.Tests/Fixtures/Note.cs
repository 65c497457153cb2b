using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>A network message with two fields, sent either way.</summary>
public sealed record Note(string? Text, int Number) : INetMessage<Note>
{
    public static uint MessageId => 2;

    public void Write(NetWriter writer)
    {
        writer.WriteString(Text);
        writer.WritePackedInt32(Number);
    }

    public static Note Read(NetReader reader) => new(reader.ReadString(), reader.ReadPackedInt32());
}
