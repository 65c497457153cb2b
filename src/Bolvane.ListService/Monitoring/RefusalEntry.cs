namespace Bolvane.ListService.Monitoring;

/// <summary>One refusal as /why tells it.</summary>
public sealed record RefusalEntry(DateTimeOffset At, string Endpoint, string? Uuid, int Status, string Reason);
