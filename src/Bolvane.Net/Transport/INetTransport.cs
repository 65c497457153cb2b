namespace Bolvane.Net.Transport;

/// <summary>Makes the two ends of a connection-oriented, reliable and ordered message channel, and where it can an unreliable sequenced one beside it.</summary>
public interface INetTransport
{
    /// <summary>A server end that will listen on <paramref name="port"/> (0: any free port) once started.</summary>
    IServerTransport CreateServer(int port);

    /// <summary>A client end that will connect to <paramref name="address"/>:<paramref name="port"/> once started.</summary>
    IClientTransport CreateClient(string address, int port);
}
