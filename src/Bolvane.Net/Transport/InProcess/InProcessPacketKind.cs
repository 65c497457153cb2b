/*
 * Tells each Poll how to handle a queued packet: ConnectRequest goes to the server, Accepted to
 * the client, the others both ways.
 */
namespace Bolvane.Net.Transport.InProcess;

internal enum InProcessPacketKind
{
    ConnectRequest,
    Accepted,
    Data,
    Disconnect,
}
