/*
 * Wraps one client transport: calls and properties go straight to the inner one, except that Send
 * first hands the payload to the owner.
 */
using Bolvane.Net.Transport;

namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>A client end that records each payload, then hands it on.</summary>
public sealed class RecordingClientTransport(RecordingTransport owner, IClientTransport inner) : IClientTransport
{
    public bool IsConnected => inner.IsConnected;

    public double RoundTripTime => inner.RoundTripTime;

    public void Start(IClientTransportListener listener) => inner.Start(listener);

    public void Poll() => inner.Poll();

    public void Flush() => inner.Flush();

    public void Send(ReadOnlySpan<byte> payload)
    {
        // Recording comes first, so the payload is kept even if the inner send throws.
        owner.Record(payload);
        inner.Send(payload);
    }

    public void Stop() => inner.Stop();

    public void Dispose() => inner.Dispose();
}
