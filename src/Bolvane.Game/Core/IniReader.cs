namespace Bolvane.Game.Core;

/// <summary>
/// Reads INI text: "[Name]" starts a section, "name = value" is a setting of it, and "#", ";" or "'"
/// outside double quotes starts a comment that runs to the line end. A value wholly in double quotes
/// loses them (that is how a value keeps a comment character). Sections come back in file order, a
/// repeated name as a section of its own; names are case-sensitive. Lines end with LF, CRLF or a lone CR.
/// Anything else is a syntax error.
/// </summary>
public static class IniReader
{
    /// <summary>
    /// Parses the text; a syntax error throws <see cref="FormatException"/> naming the line. What reads but
    /// may not be meant (lone CR line ends, settings before any section, a setting given twice in a
    /// section) goes to <paramref name="warnings"/>.
    /// </summary>
    public static IReadOnlyList<IniSection> Parse(string text, List<ConfigWarning>? warnings = null)
    {
        var sections = new List<IniSection>();
        IniSection? current = null;
        if (text.Replace("\r\n", "\n", StringComparison.Ordinal).Contains('\r', StringComparison.Ordinal))
            warnings?.Add(new(ConfigWarning.LoneCarriageReturn, "the file ends lines with a lone CR (old Mac style); read as line ends"));
        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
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
            if (current.Name.Length == 0)
                warnings?.Add(new(ConfigWarning.OutsideSection, $"line {number}: setting '{key}' comes before any [section] and is ignored"));
            else if (current.LineOf(key) is { } earlier)
                warnings?.Add(new(ConfigWarning.Repeated, $"line {number}: setting '{key}' of [{current.Name}] was given at line {earlier} already; the last value counts"));
            current.Add(key, value, number);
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
