namespace Bolvane.Net.Transport;

/// <summary>What a client end reports, from inside its poll.</summary>
public interface IClientTransportListener
{
    void OnConnected();

    /// <summary>The connection ended, was refused or could not be made.</summary>
    void OnDisconnected(string reason);

    /// <summary>A network error with its code (a socket error number).</summary>
    void OnError(int code);

    /// <summary>One message; the span is valid only during the call.</summary>
    void OnData(ReadOnlySpan<byte> payload);
}
