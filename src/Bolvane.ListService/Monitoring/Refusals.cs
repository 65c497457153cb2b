using System.Text;
using Bolvane.ListService.Hosting;

namespace Bolvane.ListService.Monitoring;

/// <summary>
/// Answers a refused request: the status and its reason as text, remembered for /why, counted for
/// /metrics and logged (never with the key).
/// </summary>
public sealed class Refusals(RefusalLog remembered, ListMetrics metrics, ILogger<Refusals> log)
{
    public IResult Answer(HttpContext http, string operation, string? uuid, Refusal refusal)
    {
        Note(http, operation, uuid, refusal);
        return Results.Text(refusal.Reason + "\n", "text/plain; charset=utf-8", Encoding.UTF8, refusal.Status);
    }

    /// <summary>For refusals made before an endpoint runs (the rate limiter): writes the answer itself.</summary>
    public async ValueTask WriteAsync(HttpContext http, string operation, Refusal refusal)
    {
        ArgumentNullException.ThrowIfNull(http);
        Note(http, operation, null, refusal);
        http.Response.StatusCode = refusal.Status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(refusal.Reason + "\n", http.RequestAborted);
    }

    private void Note(HttpContext http, string operation, string? uuid, Refusal refusal)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(refusal);
        var address = Peer.AddressOf(http) ?? "unknown";
        var path = http.Request.Path.Value ?? "";
        remembered.Add(address, ListMetrics.EndpointOf(path), uuid, refusal);
        metrics.Refused(path, refusal);
        log.LogWarning("{Operation}: refused {Status} to {Address}: {Reason}", operation, refusal.Status, address, refusal.Reason);
    }
}
