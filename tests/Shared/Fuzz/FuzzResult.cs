namespace Bolvane.Tests.Shared.Fuzz;

/// <summary>
/// What a fuzz run did: messages handed to greeted connections, connections made, connections the server cut
/// (or whose player it took away) after they were in, connections that never got in, and the time it took.
/// </summary>
public sealed record FuzzResult(long Sent, int Connections, int Cuts, int NeverIn, TimeSpan Elapsed);
