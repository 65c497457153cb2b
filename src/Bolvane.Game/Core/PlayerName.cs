namespace Bolvane.Game.Core;

/// <summary>
/// The names the server keeps. A name appears in many log lines and on every screen, so the server keeps
/// none with control or invisible characters and none longer than <see cref="ServerMax"/>; the clients' own
/// rule (4 to 15 characters) stays well inside that.
/// </summary>
public static class PlayerName
{
    /// <summary>The longest name the server keeps.</summary>
    public const int ServerMax = 32;

    /// <summary>The name a nameless or unreadable greeting gets.</summary>
    public const string Fallback = "Player";

    /// <summary>Whether the server keeps this name as it is.</summary>
    public static bool IsFit(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= ServerMax && !name.Any(LogText.IsUnsafe) && !HasLoneSurrogate(name);

    /// <summary>The name without what the server does not keep: unsafe characters left out, cut to <see cref="ServerMax"/>.</summary>
    public static string Fit(string? name)
    {
        if (IsFit(name)) return name!;
        var kept = new string([.. (name ?? "").Where(c => !LogText.IsUnsafe(c) && !char.IsSurrogate(c))]).Trim();
        kept = kept[..Math.Min(kept.Length, ServerMax)];
        return kept.Length == 0 ? Fallback : kept;
    }

    private static bool HasLoneSurrogate(string name)
    {
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(name[i])) return true;
        }
        return false;
    }
}
