namespace Bolvane.Net.Serialization;

/// <summary>A value the layer's forms cannot carry (a text too long, a text that is not valid UTF-16); nothing of it is written.</summary>
public sealed class NetWriteException : Exception
{
    public NetWriteException(string message) : base(message) { }

    public NetWriteException(string message, Exception inner) : base(message, inner) { }
}
