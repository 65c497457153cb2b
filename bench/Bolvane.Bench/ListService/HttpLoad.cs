using System.Diagnostics;
using System.Net.Http.Headers;

namespace Bolvane.Bench.ListService;

/// <summary>
/// Closed-loop HTTP load: a fixed number of requests in flight, each sent as soon as the one before it
/// on its loop is answered and read to the end. A warm-up is sent and not counted.
/// </summary>
public sealed class HttpLoad(HttpClient http, int inFlight)
{
    /// <summary>
    /// Posts the form of <paramref name="body"/>(loop) to <paramref name="target"/> for <paramref name="warmUp"/>
    /// and then <paramref name="measure"/>, counting only the second. An answer that is not 200, or not
    /// <paramref name="expectedLength"/> bytes long when that is given, counts as failed.
    /// </summary>
    public async Task<HttpLoadResult> RunAsync(Uri target, Func<int, byte[]> body, TimeSpan warmUp, TimeSpan measure, long? expectedLength = null)
    {
        var clock = Stopwatch.StartNew();
        var from = warmUp;
        var until = warmUp + measure;
        var loops = Enumerable.Range(0, inFlight).Select(loop => Task.Run(() => Loop(target, body(loop), clock, from, until, expectedLength))).ToArray();
        var results = await Task.WhenAll(loops);
        return new HttpLoadResult(
            results.Sum(r => r.Requests), results.Sum(r => r.Failed), results.Sum(r => r.Bytes), measure.TotalSeconds,
            [.. results.SelectMany(r => r.Latencies).Order()]);
    }

    private async Task<(long Requests, long Failed, long Bytes, List<double> Latencies)> Loop(Uri target, byte[] form, Stopwatch clock, TimeSpan from, TimeSpan until, long? expectedLength)
    {
        var (requests, failed, bytes) = (0L, 0L, 0L);
        var latencies = new List<double>();
        var buffer = new byte[64 * 1024];
        while (clock.Elapsed < until)
        {
            var sent = clock.Elapsed;
            using var content = new ByteArrayContent(form);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var answer = await http.PostAsync(target, content, CancellationToken.None);
            await using var stream = await answer.Content.ReadAsStreamAsync();
            var read = 0L;
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) read += n;
            var done = clock.Elapsed;
            if (done < from || done > until) continue;
            requests++;
            bytes += read;
            if (answer.StatusCode != System.Net.HttpStatusCode.OK || (expectedLength is { } length && read != length)) failed++;
            latencies.Add((done - sent).TotalMilliseconds);
        }
        return (requests, failed, bytes, latencies);
    }
}
