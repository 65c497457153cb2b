using Bolvane.Net.Serialization;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>The greeting a test client sends once connected: the server then makes its player.</summary>
public sealed record Hello(string? Name) : INetMessage<Hello>
{
    public static uint MessageId => 1;

    public void Write(NetWriter writer) => writer.WriteString(Name);

    public static Hello Read(NetReader reader) => new(reader.ReadString());
}
