using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public sealed class RateLimitTests
{
    [Theory]
    // times of the requests in seconds → which were let through, for 3 a second with bursts of 5
    [InlineData("0 0 0 0 0 0 0", "1111100")]
    [InlineData("0 0 0 0 0 0.34 0.5 0.67", "11111101")]
    [InlineData("0 0.3 0.6 0.9 1.2 1.5 1.8 2.1", "11111111")]
    [InlineData("0 0 0 0 0 10 10 10 10 10 10", "11111111110")]
    public void Tokens_come_back_at_the_rate_up_to_the_burst(string times, string expected)
    {
        var limit = new RateLimit(3f, 5);
        var got = string.Concat(times.Split(' ').Select(t => limit.Take(float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)) ? '1' : '0'));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_refusal_is_reported_once_a_second_with_the_count_since_the_last_report()
    {
        var limit = new RateLimit(1f, 1);
        Assert.True(limit.Take(0f));
        var reports = new List<int>();
        for (var t = 0.1f; t < 2.5f; t += 0.1f)
        {
            if (!limit.Take(t) && limit.Report(t)) reports.Add(limit.TakeRefused());
        }
        // Refused at 0.1 (first report), tokens at 1.0 and 2.0 let two through.
        Assert.Equal(3, reports.Count);
        Assert.Equal(1, reports[0]);
        Assert.True(reports[1] >= 8, "the second report counts the refusals of the second before it");
    }
}
