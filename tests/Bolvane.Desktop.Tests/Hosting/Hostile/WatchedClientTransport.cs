using Bolvane.Net.Transport;

namespace Bolvane.Desktop.Tests.Hosting.Hostile;

/// <summary>A client end that hands a copy of each payload it receives to a watcher, then to its listener.</summary>
internal sealed class WatchedClientTransport(IClientTransport inner, Action<byte[]> received) : IClientTransport, IClientTransportListener
{
    private IClientTransportListener? listener;

    public bool IsConnected => inner.IsConnected;

    public double RoundTripTime => inner.RoundTripTime;

    public void Start(IClientTransportListener listener)
    {
        this.listener = listener;
        inner.Start(this);
    }

    public void Poll() => inner.Poll();

    public void Flush() => inner.Flush();

    public void Send(ReadOnlySpan<byte> payload) => inner.Send(payload);

    public void Send(ReadOnlySpan<byte> payload, NetDelivery delivery) => inner.Send(payload, delivery);

    public void Stop() => inner.Stop();

    public void Dispose() => inner.Dispose();

    void IClientTransportListener.OnConnected() => listener?.OnConnected();

    void IClientTransportListener.OnDisconnected(string reason) => listener?.OnDisconnected(reason);

    void IClientTransportListener.OnError(int code) => listener?.OnError(code);

    void IClientTransportListener.OnData(ReadOnlySpan<byte> payload)
    {
        received(payload.ToArray());
        listener?.OnData(payload);
    }
}
