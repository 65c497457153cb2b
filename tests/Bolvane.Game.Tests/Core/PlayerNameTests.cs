using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public sealed class PlayerNameTests
{
    [Theory]
    [InlineData("alice", true, "alice")]
    [InlineData("Ünïcödé [FF0000]red", true, "Ünïcödé [FF0000]red")]
    [InlineData("smile \U0001F600", true, "smile \U0001F600")]
    [InlineData("evil\nINFO  forged", false, "evilINFO  forged")]
    [InlineData("\u202Eesrever", false, "esrever")]
    [InlineData("\u0000\r\n", false, PlayerName.Fallback)]
    [InlineData("", false, PlayerName.Fallback)]
    [InlineData(null, false, PlayerName.Fallback)]
    [InlineData("abcdefghijabcdefghijabcdefghij12", true, "abcdefghijabcdefghijabcdefghij12")]
    [InlineData("abcdefghijabcdefghijabcdefghij123", false, "abcdefghijabcdefghijabcdefghij12")]
    public void The_server_keeps_a_safe_name_of_sane_length_and_fits_any_other(string? name, bool fit, string kept)
    {
        Assert.Equal(fit, PlayerName.IsFit(name));
        Assert.Equal(kept, PlayerName.Fit(name));
        Assert.True(PlayerName.IsFit(PlayerName.Fit(name)));
    }

    [Fact]
    public void A_lone_half_of_a_surrogate_pair_is_left_out()
    {
        var name = "lone " + '\uD800' + " half";
        Assert.False(PlayerName.IsFit(name));
        Assert.Equal("lone  half", PlayerName.Fit(name));
    }
}
