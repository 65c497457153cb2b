using System.Net;

namespace Bolvane.Net.Unconnected;

/// <summary>
/// One answer to an <see cref="UnconnectedQuery"/>, with where it came from and the <see cref="System.Diagnostics.Stopwatch"/>
/// timestamp of its arrival; the span is valid only during the call.
/// </summary>
public delegate void UnconnectedAnswerHandler(IPEndPoint from, ReadOnlySpan<byte> datagram, long receivedAt);
