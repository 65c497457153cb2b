namespace Bolvane.Game.Core;

/// <summary>One rate limit on the server: its name in the log, how many a second, how many at once, what the sender is told, what it counts.</summary>
public sealed record LimitKind(string Name, float PerSecond, int Burst, string Answer, string What);
