using Bolvane.Game.Core;
using Bolvane.Net;

namespace Bolvane.Game.Tests.Core;

public sealed class RefusalLimitTests
{
    /// <summary>Times of refusals of one limit, and which of them get a log line.</summary>
    public static TheoryData<float[], bool[]> Lines => new()
    {
        { [0f, 0.1f, 0.99f, 1f, 1.5f, 2.2f], [true, false, false, true, false, true] },
        // A clock that went back (a new map's world time) does not silence the limit.
        { [5f, 5.5f, 1f], [true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_limit_is_logged_once_a_second(float[] times, bool[] logged)
    {
        var log = new RefusalLog();
        Assert.Equal(logged, times.Select(t => log.Due("CmdHit", t)));
    }

    [Fact]
    public void Limits_are_logged_apart()
    {
        var log = new RefusalLog();
        Assert.True(log.Due("CmdDropWeapon rate", 3f));
        Assert.True(log.Due("CmdDropWeapon cap", 3.1f));
        Assert.False(log.Due("CmdDropWeapon rate", 3.2f));
    }

    /// <summary>Times of drops, and which of them a limit of three a second lets through.</summary>
    public static TheoryData<float[], bool[]> Drops => new()
    {
        { [0f, 0.1f, 0.2f, 0.3f, 0.9f], [true, true, true, false, false] },
        { [0f, 0.1f, 0.2f, 1f, 1.05f, 1.15f, 1.16f], [true, true, true, true, false, true, false] },
        { [0f, 0.5f, 1f, 1.5f, 2f, 2.5f], [true, true, true, true, true, true] },
        { [4f, 4.1f, 4.2f, 1f], [true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Drops_beyond_the_rate_in_any_second_are_refused(float[] times, bool[] taken)
    {
        var limit = new DropLimit(3);
        Assert.Equal(taken, times.Select(limit.TryTake));
    }
}
