/*
 * Keeps running totals in two concurrent dictionaries, which parallel requests update without a
 * lock of their own. Answered is called once the rest of the pipeline has run for a request, and
 * Refused when a refusal is noted, so a refused request can count in both totals. Write turns the
 * totals into text on demand; they live in this process and start empty with it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Bolvane.ListService.Monitoring;

/// <summary>
/// Counts answers by endpoint and status, and refusals by endpoint, status and code, and writes them
/// with the number of records in the Prometheus text format. Paths that are no endpoint are counted
/// as "other", so a scan of random paths cannot grow the metrics.
/// </summary>
public sealed class ListMetrics
{
    /// <summary>
    /// An endpoint mapped in ListServiceApp but absent here is counted as "other".
    /// </summary>
    public static readonly IReadOnlyList<string> Endpoints = ["/add", "/update", "/remove", "/list", "/why", "/health", "/metrics"];

    private readonly ConcurrentDictionary<(string Endpoint, int Status), long> answers = new();
    private readonly ConcurrentDictionary<(string Endpoint, int Status, string Code), long> refusals = new();

    /// <summary>
    /// Returns the spelling of the list, not of the request, so "/ADD" and "/add" share one count;
    /// "/add/" and null give "other".
    /// </summary>
    public static string EndpointOf(string? path) =>
        Endpoints.FirstOrDefault(e => string.Equals(e, path, StringComparison.OrdinalIgnoreCase)) ?? "other";

    /// <summary>
    /// Under contention the lambda may run again with a newer n, but only one result is stored, so
    /// no count is lost.
    /// </summary>
    public void Answered(string? path, int status) => answers.AddOrUpdate((EndpointOf(path), status), 1, (_, n) => n + 1);

    public void Refused(string? path, Refusal refusal)
    {
        ArgumentNullException.ThrowIfNull(refusal);
        refusals.AddOrUpdate((EndpointOf(path), refusal.Status, refusal.Code), 1, (_, n) => n + 1);
    }

    public string Write(int records)
    {
        var text = new StringBuilder();
        // Lines end in an explicit \n because the format wants a bare line feed on every platform.
        text.Append("# HELP bolvane_list_records Server records the service holds now.\n");
        text.Append("# TYPE bolvane_list_records gauge\n");
        text.Append(CultureInfo.InvariantCulture, $"bolvane_list_records {records}\n");
        text.Append("# HELP bolvane_list_requests_total Requests answered, by endpoint and status.\n");
        text.Append("# TYPE bolvane_list_requests_total counter\n");
        // Sorted because the dictionary has no order of its own. Doubled braces print as one,
        // giving for example bolvane_list_requests_total{endpoint="/add",status="200"} 3.
        foreach (var ((endpoint, status), n) in answers.OrderBy(a => a.Key.Endpoint, StringComparer.Ordinal).ThenBy(a => a.Key.Status))
        {
            text.Append(CultureInfo.InvariantCulture, $"bolvane_list_requests_total{{endpoint=\"{endpoint}\",status=\"{status}\"}} {n}\n");
        }
        text.Append("# HELP bolvane_list_refusals_total Requests refused, by endpoint, status and reason.\n");
        text.Append("# TYPE bolvane_list_refusals_total counter\n");
        foreach (var ((endpoint, status, code), n) in refusals.OrderBy(a => a.Key.Endpoint, StringComparer.Ordinal).ThenBy(a => a.Key.Status).ThenBy(a => a.Key.Code, StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"bolvane_list_refusals_total{{endpoint=\"{endpoint}\",status=\"{status}\",reason=\"{code}\"}} {n}\n");
        }
        return text.ToString();
    }
}
