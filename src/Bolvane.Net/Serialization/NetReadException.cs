namespace Bolvane.Net.Serialization;

/// <summary>
/// The one failure of <see cref="NetReader"/>: the bytes are short, too long, or not what the form allows.
/// Whatever a peer sends ends in this exception or in a value, never in another exception.
/// </summary>
public sealed class NetReadException : Exception
{
    public NetReadException(string message) : base(message) { }

    public NetReadException(string message, Exception inner) : base(message, inner) { }
}
