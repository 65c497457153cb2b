/*
 * Two loopback sockets stand between the client and the server: the client talks to front, and the
 * server sees only back. One Relay loop per direction receives a datagram, copies it and schedules
 * its sending, so several can be waiting at once. The front loop also notes the client's address,
 * which the other loop needs for replies. Dispose cancels the shared token and closes both
 * sockets, which ends the loops and drops what is still waiting.
 */
using System.Net;
using System.Net.Sockets;

namespace Bolvane.Net.Tests.Fixtures;

/// <summary>
/// A UDP relay on 127.0.0.1 that holds every datagram for a while before passing it on: a slow link
/// between one client and a server, both on this machine.
/// </summary>
public sealed class DelayingRelay : IDisposable
{
    private readonly Socket front = Bind();
    private readonly Socket back = Bind();
    private readonly IPEndPoint server;
    private readonly TimeSpan delay;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Null until the first datagram reaches front; a reply that falls due before then is dropped.
    /// </summary>
    private IPEndPoint? client;

    public DelayingRelay(int serverPort, TimeSpan delay)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        this.delay = delay;
        _ = Task.Run(() => Relay(front, back, () => server, remember: true));
        _ = Task.Run(() => Relay(back, front, () => client, remember: false));
    }

    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    public void Dispose()
    {
        stop.Cancel();
        front.Dispose();
        back.Dispose();
    }

    private static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private async Task Relay(Socket from, Socket to, Func<IPEndPoint?> destination, bool remember)
    {
        var buffer = new byte[2048];
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await from.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            if (remember) client = (IPEndPoint)got.RemoteEndPoint;
            // The range makes a copy, needed because the next receive overwrites the buffer while
            // this datagram waits.
            var datagram = buffer[..got.ReceivedBytes];
            _ = Task.Delay(delay, stop.Token).ContinueWith(_ =>
            {
                // The continuation also runs when the delay is cancelled, hence the second look at
                // the token.
                if (destination() is { } to_ && !stop.IsCancellationRequested)
                {
                    try
                    {
                        to.SendTo(datagram, to_);
                    }
                    catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
                    {
                    }
                }
            }, TaskScheduler.Default);
        }
    }
}
