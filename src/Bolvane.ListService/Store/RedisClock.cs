using System.Globalization;

namespace Bolvane.ListService.Store;

/// <summary>
/// Times as the Redis scripts compare them. A record keeps its last update as its exact ticks, 19
/// digits, so that it reads back as written; the scripts compare them in two halves that each fit the
/// script engine's numbers. Sorted-set scores are whole milliseconds since 1970, exact in a double.
/// </summary>
internal static class RedisClock
{
    public static string Ticks(DateTimeOffset time) => time.UtcTicks.ToString("D19", CultureInfo.InvariantCulture);

    public static DateTimeOffset FromTicks(string ticks) => new(long.Parse(ticks, NumberStyles.None, CultureInfo.InvariantCulture), TimeSpan.Zero);

    public static long Milliseconds(DateTimeOffset time) => (time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Redis's own expiry for a record written now: the deadline, rounded up to whole milliseconds.</summary>
    public static long ExpiryMilliseconds(TimeSpan deadline) => (deadline.Ticks + TimeSpan.TicksPerMillisecond - 1) / TimeSpan.TicksPerMillisecond;
}
