/*
 * Checks which status queries StatusRateLimit lets through, with the clock passed in as plain
 * seconds. The theory replays a script of queries through one limiter and compares its Y and N
 * answers; the fact floods a limiter with new addresses and reads Tracked for the size of its
 * table.
 */
using System.Globalization;
using System.Net;
using Bolvane.Game.Net;

namespace Bolvane.Game.Tests.Net;

public sealed class StatusRateLimitTests
{
    // Queries as address letter and time in seconds; a: 127.0.0.1, b to d: .2 to .4, A: a as an IPv4-mapped IPv6 address.
    [Theory]
    [InlineData(2, 100, 10, "a0 a0.1 a0.2 a1 a1.05 a1.2", "YYNYNY")]
    [InlineData(1, 100, 10, "a0 a0.5 a0.9 a1", "YNNY")]
    [InlineData(1, 100, 10, "a0 b0 a0.1 b0.1", "YYNN")]
    [InlineData(5, 3, 10, "a0 b0 c0 d0 a0.5 d1", "YYYNNY")]
    [InlineData(5, 100, 2, "a0 b0 c0 a0.1 c1.5", "YYNYY")]
    [InlineData(1, 100, 10, "a0 A0.5 A1", "YNY")]
    [InlineData(4, 100, 10, "a0 a0 a0 a0 a0 a0 a0.99 a1", "YYYYNNNY")]
    public void Answers_are_limited_per_address_and_in_all_within_any_one_second(int perAddress, int inAll, int maxAddresses, string queries, string expected)
    {
        var limit = new StatusRateLimit(perAddress, inAll, maxAddresses);

        // The first letter picks the address and the rest is the time. In the first case a1 passes
        // because a0 is a full second old, while a1.05 is refused because a0.1 and a1 still count.
        var got = string.Concat(queries.Split(' ').Select(q => limit.Allow(Address(q[0]), double.Parse(q[1..], CultureInfo.InvariantCulture)) ? 'Y' : 'N'));

        Assert.Equal(expected.Replace(" ", "", StringComparison.Ordinal), got);
    }

    [Fact]
    public void A_flood_from_ever_new_addresses_keeps_the_table_bounded_and_lets_it_go_after_a_second()
    {
        var limit = new StatusRateLimit(4, 1_000_000, 100);

        // The queries span only 0.1 s, so none expires and the cap of 100 addresses does the
        // refusing.
        var allowed = Enumerable.Range(0, 10_000).Count(i => limit.Allow(new IPAddress(0x0A000000u + (uint)i), i * 1e-5));

        Assert.Equal((100, 100), (allowed, limit.Tracked));
        Assert.True(limit.Allow(IPAddress.Loopback, 1.5));
        Assert.Equal(1, limit.Tracked);
    }

    private static IPAddress Address(char letter) => letter switch
    {
        'A' => IPAddress.Parse("::ffff:127.0.0.1"),
        _ => IPAddress.Parse($"127.0.0.{letter - 'a' + 1}"),
    };
}
