using Bolvane.Net.Transport;

namespace Bolvane.Bench.Judging;

/// <summary>A client end that, while capturing, keeps what the client sends instead of sending it.</summary>
public sealed class ReplayClientTransport(IClientTransport inner) : IClientTransport
{
    private List<byte[]>? captured;

    public bool IsConnected => inner.IsConnected;

    public double RoundTripTime => inner.RoundTripTime;

    /// <summary>The payloads <paramref name="send"/> makes the client send, kept and not sent.</summary>
    public IReadOnlyList<byte[]> Capture(Action send)
    {
        captured = [];
        try
        {
            send();
            return captured;
        }
        finally
        {
            captured = null;
        }
    }

    public void Start(IClientTransportListener listener) => inner.Start(listener);

    public void Poll() => inner.Poll();

    public void Flush() => inner.Flush();

    public void Send(ReadOnlySpan<byte> payload) => Send(payload, NetDelivery.ReliableOrdered);

    public void Send(ReadOnlySpan<byte> payload, NetDelivery delivery)
    {
        if (captured is not null) captured.Add(payload.ToArray());
        else inner.Send(payload, delivery);
    }

    public void Stop() => inner.Stop();

    public void Dispose() => inner.Dispose();
}
