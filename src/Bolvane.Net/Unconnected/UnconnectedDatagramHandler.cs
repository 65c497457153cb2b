using System.Net;

namespace Bolvane.Net.Unconnected;

/// <summary>One datagram that came outside any connection, with where it came from; the span is valid only during the call.</summary>
public delegate void UnconnectedDatagramHandler(IPEndPoint from, ReadOnlySpan<byte> datagram);
