using Bolvane.Net.Serialization;

namespace Bolvane.Net;

/// <summary>Writers reused from message to message; a stack, so a send made while writing another still gets its own.</summary>
internal sealed class WriterPool
{
    private readonly Stack<NetWriter> free = new();

    public NetWriter Rent()
    {
        var w = free.Count > 0 ? free.Pop() : new NetWriter();
        w.Reset();
        return w;
    }

    public void Return(NetWriter writer) => free.Push(writer);
}
