using System.Globalization;
using System.Text;

namespace Bolvane.Game.Core;

/// <summary>
/// Text a player typed, made fit for one log line: line breaks, other control characters and the
/// invisible marks that reorder or hide text become "\uXXXX", so a chat line cannot forge a log entry
/// of its own or hide what it says.
/// </summary>
public static class LogText
{
    /// <summary>Characters of a client's text a log line keeps; the rest is counted, not written.</summary>
    public const int MaxLength = 256;

    /// <summary>A client's text for a log line: cut to <see cref="MaxLength"/> characters, then made safe.</summary>
    public static string Line(string? text) => Safe(Cut(text, MaxLength));

    /// <summary>
    /// The text cut to <paramref name="max"/> characters with "... (N more)" after it; never between the
    /// halves of a surrogate pair.
    /// </summary>
    public static string Cut(string? text, int max)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= max) return text ?? "";
        var keep = Keep(text, max);
        return text[..keep] + "... (" + (text.Length - keep).ToString(CultureInfo.InvariantCulture) + " more)";
    }

    /// <summary>How many characters of the text fit in <paramref name="max"/> without splitting a surrogate pair.</summary>
    public static int Keep(string text, int max)
    {
        if (text.Length <= max) return text.Length;
        return max > 0 && char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
    }

    public static string Safe(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? safe = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsUnsafe(c))
            {
                safe?.Append(c);
                continue;
            }
            safe ??= new StringBuilder(text, 0, i, text.Length + 16);
            safe.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return safe?.ToString() ?? text;
    }

    // Controls, the line and paragraph separators, and the format marks (bidirectional overrides, zero widths).
    public static bool IsUnsafe(char c) => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator
        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format;
}
