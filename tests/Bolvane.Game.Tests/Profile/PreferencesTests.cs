/*
 * Checks that a missing player name is made up on each read without being stored, and that a name
 * once set is returned from its preference key.
 */
using System.Globalization;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Profile;

public sealed class PreferencesTests
{
    [Fact]
    public void Without_a_stored_name_each_call_makes_a_fresh_bolv_name_and_stores_nothing()
    {
        using var t = new TestWorld();

        var names = Enumerable.Range(0, 20).Select(_ => Preferences.GetPlayerName(t.World)).ToList();

        Assert.All(names, n =>
        {
            Assert.StartsWith("Bolv-", n, StringComparison.Ordinal);
            Assert.InRange(int.Parse(n["Bolv-".Length..], CultureInfo.InvariantCulture), 0, 999998);
        });
        // With 999,999 possible numbers, twenty equal draws are practically impossible, so more
        // than one distinct name shows that none is cached.
        Assert.True(names.Distinct().Count() > 1);
        Assert.False(t.World.Preferences.HasKey(Preferences.playerKey));
    }

    [Fact]
    public void A_stored_name_is_kept_under_player()
    {
        using var t = new TestWorld();

        Preferences.SetPlayerName(t.World, "Dana");

        Assert.Equal("Dana", Preferences.GetPlayerName(t.World));
        Assert.Equal("Dana", t.World.Preferences.GetString("player"));
    }
}
