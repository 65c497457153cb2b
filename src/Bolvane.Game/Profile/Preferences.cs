using System.Globalization;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Profile;

/// <summary>The nickname kept between runs, in the world's preference store.</summary>
public static class Preferences
{
    /// <summary>The preference key of the nickname.</summary>
    public const string playerKey = "player";

    /// <summary>
    /// The games service's user name while signed in to it; otherwise the stored nickname; without one a
    /// fresh "Bolv-" name each call, not stored, so a player who never chose a name gets a new one at every connection.
    /// </summary>
    public static string GetPlayerName(World world)
    {
        if (Cloud.Of(world)?.SignedInName is { Length: > 0 } signedIn) return signedIn;
        var stored = world.Preferences.GetString(playerKey);
        return stored.Length > 0 ? stored : "Bolv-" + world.Random.Next(0, 999999).ToString(CultureInfo.InvariantCulture);
    }

    public static void SetPlayerName(World world, string name) => world.Preferences.SetString(playerKey, name);
}
