using System.Text;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// The colour markup of player-facing texts: "[RRGGBB]" starts a colour, "[-]" returns to the one before
/// (the default once nothing is left to return to). Any other bracket is ordinary text.
/// </summary>
public static class ColorMarkup
{
    /// <summary>Splits text into runs of one colour each; empty runs are left out and equal neighbours merged.</summary>
    public static List<TextRun> Parse(string? text, Color defaultColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new List<Color>();
        var current = defaultColor;
        var pending = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var tag = ReadTag(text, i, defaultColor.A, out var pushed);
            if (tag == 0)
            {
                pending.Append(text[i]);
                i++;
                continue;
            }
            Flush(runs, pending, current);
            if (pushed is { } color) stack.Add(color);
            else if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
            current = stack.Count > 0 ? stack[^1] : defaultColor;
            i += tag;
        }
        Flush(runs, pending, current);
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('[', StringComparison.Ordinal)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text, Color.White)) sb.Append(run.Text);
        return sb.ToString();
    }

    // The length of the tag at i (0 when there is none); a colour tag also gives its colour.
    private static int ReadTag(string text, int i, float alpha, out Color? pushed)
    {
        pushed = null;
        if (text[i] != '[') return 0;
        if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']') return 3;
        if (i + 7 >= text.Length || text[i + 7] != ']') return 0;
        if (!Color.TryParseHex(text.AsSpan(i + 1, 6), out var color)) return 0;
        pushed = color.WithAlpha(alpha);
        return 8;
    }

    private static void Flush(List<TextRun> runs, StringBuilder pending, Color color)
    {
        if (pending.Length == 0) return;
        if (runs.Count > 0 && runs[^1].Color == color) runs[^1] = runs[^1] with { Text = runs[^1].Text + pending };
        else runs.Add(new TextRun(pending.ToString(), color));
        pending.Clear();
    }
}
