using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Bolvane.Game.Ui;

/// <summary>
/// Turns a web page into the plain text the in-app browser shows: no scripts, styles, head or comments,
/// a line break where a block ends, tags dropped, entities decoded, runs of blanks made one, and at most
/// one empty line in a row.
/// </summary>
public static partial class InAppBrowserText
{
    public static string ToPlainText(string? html)
    {
        if (string.IsNullOrEmpty(html)) return "";
        var text = Hidden().Replace(html, "");
        text = BlockBreak().Replace(text, "\n");
        text = ListItem().Replace(text, "\n- ");
        text = Tag().Replace(text, "");
        text = WebUtility.HtmlDecode(text);
        var lines = new StringBuilder();
        var blank = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = Blanks().Replace(raw, " ").Trim();
            if (line.Length == 0)
            {
                blank++;
                continue;
            }
            if (lines.Length > 0) lines.Append(blank > 0 ? "\n\n" : "\n");
            lines.Append(line);
            blank = 0;
        }
        return lines.ToString();
    }

    /// <summary>What a page never shows: comments, the head, scripts and styles, with their contents.</summary>
    [GeneratedRegex(@"<!--.*?-->|<(head|script|style|noscript|template)\b[^>]*>.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant, 1000)]
    private static partial Regex Hidden();

    /// <summary>Tags that end a line: line breaks, rules, and the openings and ends of blocks.</summary>
    [GeneratedRegex(@"<(br|hr)\b[^>]*>|</?(p|div|h[1-6]|ul|ol|table|tr|section|article|header|footer|blockquote|pre|body)\b[^>]*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 1000)]
    private static partial Regex BlockBreak();

    [GeneratedRegex(@"<li\b[^>]*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 1000)]
    private static partial Regex ListItem();

    [GeneratedRegex(@"<[^>]*>", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex Tag();

    /// <summary>Spaces, tabs, carriage returns and non-breaking spaces.</summary>
    [GeneratedRegex(@"[ \t\r\f\v\u00A0]+", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex Blanks();
}
