namespace Bolvane.Net.Transport.InProcess;

/// <summary>One queued event between the two ends of an in-process connection.</summary>
internal readonly record struct InProcessPacket(InProcessPacketKind Kind, InProcessClientTransport Client, byte[]? Data = null, string? Reason = null);
