namespace Bolvane.ListService.Monitoring;

/// <summary>Why a request was refused: the HTTP status, a short code for the metrics, and the reason sent back.</summary>
/// <param name="Code">One word, a label of the refusal metric: key, body, field, address, unknown, full, rate, size, store.</param>
public sealed record Refusal(int Status, string Code, string Reason);
