/*
 * Answers questions about the running service: whether its store responds, what its counters stand
 * at, and what became of one server or of the caller's refused requests. Each method calls the
 * store with the request's abort token and turns what comes back into a result. A store that
 * throws gives a record count of -1 in MetricsAsync and a 503 in WhyAsync, while a cancelled
 * request leaves both as an exception. The methods use only the store's reading calls and share
 * the injected services and the deadline.
 */
using System.Text.Json;
using Bolvane.ListService.Hosting;
using Bolvane.ListService.Monitoring;
using Bolvane.ListService.Store;
using Microsoft.Extensions.Options;

namespace Bolvane.ListService.Endpoints;

/// <summary>For whoever runs the service and for server admins: /health, /metrics and /why.</summary>
public sealed class AdminEndpoints(
    IServerStore store,
    ListMetrics metrics,
    RefusalLog refusalLog,
    Refusals refusals,
    TimeProvider clock,
    IOptions<ListServiceSettings> settings)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Taken from the settings once, at construction. Here it only feeds the times WhyAsync tells;
    /// no record is dropped by this class.
    /// </summary>
    private readonly TimeSpan deadline = settings.Value.Store.Deadline;

    /// <summary>200 when the store answers, 503 when it does not.</summary>
    public async Task<IResult> HealthAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        return await store.IsReachableAsync(http.RequestAborted)
            ? Results.Text("healthy\n")
            : Results.Text("the store cannot be reached\n", statusCode: 503);
    }

    /// <summary>
    /// Still answers 200 with the counters when the store throws, so a reader has to look at the
    /// record count to notice the outage.
    /// </summary>
    public async Task<IResult> MetricsAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        var records = -1;
        try
        {
            // The count comes from fetching the whole list, so every call costs one full
            // ListAsync.
            records = (await store.ListAsync(http.RequestAborted)).Count;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The counters are still worth reading; -1 records says the store did not answer.
        }
        return Results.Text(metrics.Write(records), "text/plain; version=0.0.4; charset=utf-8");
    }

    /// <summary>
    /// Whether the service holds <c>uuid</c>, when it was last updated and when it goes, and the last
    /// refusals the asking address got. Without <c>uuid</c>, the refusals only.
    /// </summary>
    public async Task<IResult> WhyAsync(HttpContext http)
    {
        const string Operation = "AdminEndpoints::Why";
        ArgumentNullException.ThrowIfNull(http);
        // The fallback text is also the key for the refusal lookup below, so a caller without a
        // known address still gets an answer.
        var address = Peer.AddressOf(http) ?? "unknown";
        var asked = http.Request.Query["uuid"];
        string? uuid = null;
        ServerRecord? record = null;
        // No uuid in the query skips the lookup and leaves the answer with address, deadline and
        // refusals. An empty "?uuid=" counts as one value, fails the parse and gets the 400.
        if (asked.Count > 0)
        {
            if (asked.Count > 1 || !Guid.TryParseExact(asked[0], "D", out var parsed))
            {
                return refusals.Answer(http, Operation, null, new Refusal(400, "field", "uuid is not one UUID (36 characters: 8-4-4-4-12 hexadecimal digits joined by hyphens)"));
            }
            // Writes the parsed value back in lower case, so "ABCD..." and "abcd..." look up the
            // same key.
            uuid = parsed.ToString("D");
            try
            {
                record = await store.GetAsync(uuid, http.RequestAborted);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                return refusals.Answer(http, Operation, uuid, new Refusal(503, "store", "the service cannot reach its store now; try again later"));
            }
        }

        // One reading serves both times in the summary, so they add up to the deadline: with a
        // deadline of 30 s, a record updated 12 s ago is dropped in 18 s.
        var now = clock.GetUtcNow();
        var answer = new Dictionary<string, object?>
        {
            ["address"] = address,
            ["deadlineSeconds"] = deadline.TotalSeconds,
        };
        if (uuid is not null)
        {
            answer["uuid"] = uuid;
            answer["held"] = record is not null;
            answer["summary"] = record is null
                ? $"not listed: never added, removed, or not updated within {deadline.TotalSeconds:0.###} s"
                : $"listed: last updated {(now - record.LastUpdate).TotalSeconds:0.#} s ago, dropped in {(record.LastUpdate + deadline - now).TotalSeconds:0.#} s unless updated";
            if (record is not null)
            {
                answer["record"] = new Dictionary<string, object>
                {
                    ["ip"] = record.Ip,
                    ["name"] = record.Name,
                    ["port"] = record.Port,
                    ["players"] = record.Players,
                    ["capacity"] = record.Capacity,
                    ["lastUpdate"] = record.LastUpdate.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                };
            }
        }
        // Looked up by the asking address and not by uuid: asking about a server refused at
        // another address does not show those refusals.
        answer["refusals"] = refusalLog.Of(address).Select(r => new Dictionary<string, object?>
        {
            ["at"] = r.At.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["endpoint"] = r.Endpoint,
            ["uuid"] = r.Uuid,
            ["status"] = r.Status,
            ["reason"] = r.Reason,
        }).ToList();
        return Results.Json(answer, Indented);
    }
}
