/*
 * Turns coloured runs into finished lines by a greedy fit on one growing line. Layout splits each
 * run at line feeds, Tokens cuts the pieces into words and white space, and Place adds each token
 * to the open line, closing that line first when the token would overflow it. LineBuilder holds
 * the open line and is emptied by Finish, so a line carries on across run borders until something
 * closes it. Its running widths rely on the measurer's widths adding up.
 */
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>Breaks coloured runs into lines: at "\n", and at spaces (or inside a too-long word) to fit a width.</summary>
public static class TextLayout
{
    /// <summary>Lays out runs; a <paramref name="maxWidth"/> of 0 or less breaks only at "\n". Always at least one line.</summary>
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, float fontSize, float spacing, float maxWidth, ITextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        var line = new LineBuilder(fontSize, spacing, measurer);
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                // Each part after the first follows a "\n", so "a\n\nb" gives three lines, the
                // middle one empty.
                if (p > 0) lines.Add(line.Finish(trim: false));
                foreach (var token in Tokens(parts[p])) Place(token, run.Color, maxWidth, line, lines);
            }
        }
        lines.Add(line.Finish(trim: false));
        return lines;
    }

    /// <summary>
    /// Needs a non-empty token, which Tokens guarantees. At 10 pixels a character, no spacing and a
    /// maxWidth of 40, "ab cd" reaches 30 with its space and would reach 50 with "cd", so "ab"
    /// closes at width 20 and "cd" opens the next line.
    /// </summary>
    private static void Place(string token, Color color, float maxWidth, LineBuilder line, List<TextLine> lines)
    {
        var isSpace = char.IsWhiteSpace(token[0]);
        var width = line.Measure(token);
        if (maxWidth > 0 && !line.IsEmpty && line.WidthWith(width) > maxWidth)
        {
            lines.Add(line.Finish(trim: true));
            if (isSpace) return; // the space the line broke at is not carried over
        }
        if (maxWidth > 0 && !isSpace && width > maxWidth)
        {
            // A word longer than a whole line is cut between characters.
            foreach (var c in token)
            {
                var s = c.ToString();
                var w = line.Measure(s);
                // The empty check lets a character wider than maxWidth stand alone instead of
                // adding empty lines; the last piece stays open for the text that follows.
                if (!line.IsEmpty && line.WidthWith(w) > maxWidth) lines.Add(line.Finish(trim: true));
                line.Append(s, color, w);
            }
            return;
        }
        line.Append(token, color, width);
    }

    // Words and the runs of white space between them, in order.
    private static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && char.IsWhiteSpace(text[i]) == char.IsWhiteSpace(text[start])) continue;
            yield return text[start..i];
            start = i;
        }
    }

    private sealed class LineBuilder(float fontSize, float spacing, ITextMeasurer measurer)
    {
        private readonly List<TextRun> runs = [];
        private readonly List<float> offsets = [];
        private readonly List<float> widths = [];

        public bool IsEmpty => runs.Count == 0;

        private float Width => IsEmpty ? 0 : offsets[^1] + widths[^1];

        public float Measure(string text) => measurer.Measure(text, fontSize, spacing);

        public float WidthWith(float more) => IsEmpty ? more : Width + spacing + more;

        public void Append(string text, Color color, float width)
        {
            if (!IsEmpty && runs[^1].Color == color)
            {
                runs[^1] = runs[^1] with { Text = runs[^1].Text + text };
                // Adds the gap between the two pieces, which measuring them apart leaves out.
                widths[^1] += spacing + width;
                return;
            }
            offsets.Add(IsEmpty ? 0 : Width + spacing);
            runs.Add(new TextRun(text, color));
            widths.Add(width);
        }

        public TextLine Finish(bool trim)
        {
            if (trim) TrimEnd();
            // Copied to arrays because the lists are cleared for the next line.
            var line = IsEmpty ? TextLine.Empty : new TextLine(runs.ToArray(), offsets.ToArray(), Width);
            runs.Clear();
            offsets.Clear();
            widths.Clear();
            return line;
        }

        private void TrimEnd()
        {
            // Trailing white space may span several runs: blank runs are dropped whole until one
            // with other text is reached.
            while (!IsEmpty)
            {
                var text = runs[^1].Text;
                var trimmed = text.TrimEnd();
                if (trimmed.Length == text.Length) return;
                if (trimmed.Length > 0)
                {
                    runs[^1] = runs[^1] with { Text = trimmed };
                    widths[^1] = Measure(trimmed);
                    return;
                }
                runs.RemoveAt(runs.Count - 1);
                offsets.RemoveAt(offsets.Count - 1);
                widths.RemoveAt(widths.Count - 1);
            }
        }
    }
}
