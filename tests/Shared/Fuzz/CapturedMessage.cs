namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>A payload a real client handed its transport, and the id of that client's own player then (0 before it had one).</summary>
public sealed record CapturedMessage(byte[] Bytes, uint Sender);
