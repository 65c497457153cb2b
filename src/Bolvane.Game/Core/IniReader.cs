namespace Bolvane.Game.Core;

/// <summary>
/// Reads INI text: "[Name]" starts a section, "name = value" is a setting of it, and "#", ";" or "'"
/// outside double quotes starts a comment that runs to the line end. A value wholly in double quotes
/// loses them (that is how a value keeps a comment character). Sections come back in file order, a
/// repeated name as a section of its own; names are case-sensitive. Anything else is a syntax error.
/// </summary>
public static class IniReader
{
    /// <summary>Parses the text; a syntax error throws <see cref="FormatException"/> naming the line.</summary>
    public static IReadOnlyList<IniSection> Parse(string text)
    {
        var sections = new List<IniSection>();
        IniSection? current = null;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var line = StripComment(lines[i], number).Trim();
            if (line.Length == 0) continue;

            if (line[0] == '[')
            {
                if (line[^1] != ']') throw new FormatException($"line {number}: a section name must end with ']': {line}");
                var name = line[1..^1].Trim();
                if (name.Length == 0) throw new FormatException($"line {number}: empty section name");
                current = new IniSection(name, number);
                sections.Add(current);
                continue;
            }

            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) throw new FormatException($"line {number}: expected [section] or name = value: {line}");
            var key = line[..eq].Trim();
            if (key.Length == 0) throw new FormatException($"line {number}: a setting without a name: {line}");
            var value = Unquote(line[(eq + 1)..].Trim());
            if (current is null)
            {
                current = new IniSection("", number);
                sections.Add(current);
            }
            current.Add(key, value);
        }
        return sections;
    }

    private static string StripComment(string line, int number)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"') quoted = !quoted;
            else if (!quoted && (c == '#' || c == ';' || c == '\'')) return line[..i];
        }
        if (quoted) throw new FormatException($"line {number}: unterminated quotation mark: {line.Trim()}");
        return line;
    }

    private static string Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
}
