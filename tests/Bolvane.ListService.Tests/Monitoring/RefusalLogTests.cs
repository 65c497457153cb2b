/*
 * Checks the two bounds of RefusalLog: how many refusals it keeps for one address, and how many
 * addresses it remembers. Both tests fill it just past a bound and look at what was dropped.
 */
using Bolvane.ListService.Monitoring;
using Microsoft.Extensions.Time.Testing;

namespace Bolvane.ListService.Tests.Monitoring;

/// <summary>The memory of refusals stays bounded however many requests are refused.</summary>
public sealed class RefusalLogTests
{
    /// <summary>
    /// Shared by the tests; "with" makes a changed copy and leaves this one alone.
    /// </summary>
    private static readonly Refusal Bad = new(400, "field", "bad");

    [Fact]
    public void Each_address_keeps_its_latest_refusals_latest_first()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new RefusalLog(clock);
        // Three more than fit, so reasons 0, 1 and 2 must have gone and the newest, PerAddress +
        // 2, comes first.
        for (var i = 0; i < RefusalLog.PerAddress + 3; i++)
        {
            log.Add("127.0.0.1", "/add", null, Bad with { Reason = "reason " + i });
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        var kept = log.Of("127.0.0.1");

        Assert.Equal(Enumerable.Range(3, RefusalLog.PerAddress).Reverse().Select(i => "reason " + i), kept.Select(r => r.Reason));
        Assert.Empty(log.Of("127.0.0.2"));
    }

    [Fact]
    public void The_address_refused_longest_ago_is_forgotten_first()
    {
        var log = new RefusalLog(TimeProvider.System);
        log.Add("first", "/add", null, Bad);
        log.Add("second", "/add", null, Bad);
        // Refused again: now the latest of the two.
        log.Add("first", "/add", null, Bad);
        // With "first" and "second" this makes Addresses + 1 addresses, one too many, so just one
        // is forgotten.
        for (var i = 0; i < RefusalLog.Addresses - 1; i++) log.Add("filler " + i, "/add", null, Bad);

        Assert.Empty(log.Of("second"));
        // The second refusal was added to the first one, not put in its place.
        Assert.Equal(2, log.Of("first").Count);
    }
}
