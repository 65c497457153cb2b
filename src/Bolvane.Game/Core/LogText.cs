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
    public static string Safe(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? safe = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!Unsafe(c))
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
    private static bool Unsafe(char c) => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator
        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format;
}
