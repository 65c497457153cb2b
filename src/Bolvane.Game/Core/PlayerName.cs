using System.Globalization;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Core;

/// <summary>
/// The names the server keeps: the clients' own rule (4 to 15 characters) applied again on the server,
/// after trimming and stripping colour markup, control and invisible characters, so no name can break a
/// log line, dress up as another colour or hide what it says; and never two players of one name.
/// </summary>
public static class PlayerName
{
    public const int Min = SkirmGameManager.NickMin;
    public const int Max = SkirmGameManager.NickMax;

    /// <summary>What a generated name starts with; four digits follow.</summary>
    public const string GeneratedPrefix = "Player";

    /// <summary>The name as the server would keep it: markup stripped until none is left, unsafe characters left out, trimmed.</summary>
    public static string Clean(string? name)
    {
        var plain = name ?? "";
        // Stripping can join the halves of a code around one it removes: strip until nothing changes.
        for (var stripped = ColorMarkup.Strip(plain); stripped != plain; stripped = ColorMarkup.Strip(plain)) plain = stripped;
        var kept = new System.Text.StringBuilder(plain.Length);
        for (var i = 0; i < plain.Length; i++)
        {
            var c = plain[i];
            if (char.IsHighSurrogate(c) && i + 1 < plain.Length && char.IsLowSurrogate(plain[i + 1]))
            {
                kept.Append(c).Append(plain[++i]);
                continue;
            }
            if (!char.IsSurrogate(c) && !LogText.IsUnsafe(c)) kept.Append(c);
        }
        return kept.ToString().Trim();
    }

    /// <summary>Whether the server keeps <paramref name="name"/> exactly as it is (its length counted in UTF-16 units, as the clients count it).</summary>
    public static bool IsValid(string? name) => name is { Length: >= Min and <= Max } && Clean(name) == name;

    /// <summary>
    /// The name a greeting gets: the one it gave, cleaned, when that keeps the rule, else a fresh generated
    /// one; with a short suffix when another player has it already.
    /// </summary>
    public static string ForGreeting(string? given, Random random, Func<string, bool> taken)
    {
        var name = Clean(given);
        if (!IsValid(name)) name = GeneratedPrefix + random.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        return Unique(name, taken);
    }

    /// <summary><paramref name="name"/>, or the first of name_2, name_3... (cut to stay within the rule) that nobody has.</summary>
    public static string Unique(string name, Func<string, bool> taken)
    {
        if (!taken(name)) return name;
        for (var n = 2; ; n++)
        {
            var suffix = "_" + n.ToString(CultureInfo.InvariantCulture);
            var candidate = name[..Math.Min(name.Length, Max - suffix.Length)].TrimEnd() + suffix;
            if (!taken(candidate)) return candidate;
        }
    }
}
