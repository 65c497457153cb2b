/*
 * Checks the rules for player names: what cleaning removes, which names are valid as given, and
 * what a joining player is called when the name is unfit or taken. The functions get the random
 * source and the check for taken names passed in, so no world is needed. A valid name has 4 to 15
 * characters and is already equal to its cleaned form.
 */
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Core;

public sealed class PlayerNameTests
{
    /// <summary>
    /// Removing the inner tag of "[FF[00FF00]0000]nested" leaves "[FF0000]nested", so tags are
    /// removed until none is left. Clean does not shorten: the 16 letters come back whole and are
    /// merely invalid.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice", true)]
    [InlineData("  alice  ", "alice", false)]
    [InlineData("Ünïcödé", "Ünïcödé", true)]
    [InlineData("smile \U0001F600", "smile \U0001F600", true)]
    [InlineData("[FF0000]Red[-] one", "Red one", false)]
    [InlineData("[FF[00FF00]0000]nested", "nested", false)]
    [InlineData("evil\nINFO  forged", "evilINFO  forged", false)]
    [InlineData("\u202Eesrever", "esrever", false)]
    [InlineData("\u0000\r\n", "", false)]
    [InlineData("", "", false)]
    [InlineData(null, "", false)]
    [InlineData("abc", "abc", false)]
    [InlineData("abcd", "abcd", true)]
    [InlineData("abcdefghijklmno", "abcdefghijklmno", true)]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop", false)]
    public void The_server_cleans_a_name_and_keeps_it_only_within_the_clients_rule(string? name, string clean, bool valid)
    {
        Assert.Equal(clean, PlayerName.Clean(name));
        Assert.Equal(valid, PlayerName.IsValid(name));
    }

    [Fact]
    public void A_lone_half_of_a_surrogate_pair_is_left_out()
    {
        // Attribute arguments are stored as UTF-8, which cannot hold a lone surrogate, so the name
        // is put together at run time.
        var name = "lone " + '\uD800' + "half";
        Assert.False(PlayerName.IsValid(name));
        Assert.Equal("lone half", PlayerName.Clean(name));
    }

    [Theory]
    [InlineData(" [00FF00]Alice ", "Alice")]
    [InlineData("Bob", null)]
    [InlineData("sixteen-letters!", null)]
    [InlineData("\n\n\n\n", null)]
    public void A_greeting_keeps_its_cleaned_name_or_gets_a_generated_one(string given, string? kept)
    {
        var name = PlayerName.ForGreeting(given, new Random(3), _ => false);
        if (kept is not null) Assert.Equal(kept, name);
        else Assert.Matches("^" + PlayerName.GeneratedPrefix + "[0-9]{4}$", name);
        Assert.True(PlayerName.IsValid(name));
    }

    [Fact]
    public void Two_players_never_share_a_name_a_second_one_gets_a_short_suffix_within_the_rule()
    {
        var taken = new HashSet<string> { "Alice", "Alice_2", "abcdefghijklmno" };
        Assert.Equal("Alice_3", PlayerName.ForGreeting("Alice", new Random(1), taken.Contains));
        // The 15 letters are cut to 13 so that "_2" brings the name back to 15, the longest
        // allowed.
        Assert.Equal("abcdefghijklm_2", PlayerName.Unique("abcdefghijklmno", taken.Contains));
        Assert.Equal("Bobby", PlayerName.Unique("Bobby", taken.Contains));
    }
}
