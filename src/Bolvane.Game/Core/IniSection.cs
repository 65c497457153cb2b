namespace Bolvane.Game.Core;

/// <summary>One section of an INI file: its name and its settings in file order.</summary>
public sealed class IniSection(string name, int line)
{
    private readonly List<KeyValuePair<string, string>> settings = [];
    private readonly List<int> lines = [];

    /// <summary>The name between the brackets; empty for settings written before any section.</summary>
    public string Name { get; } = name;

    /// <summary>The line the section starts on, counted from 1.</summary>
    public int Line { get; } = line;

    public IReadOnlyList<KeyValuePair<string, string>> Settings => settings;

    /// <summary>The value of a setting (the last one when a name repeats), or null when absent.</summary>
    public string? Get(string key)
    {
        for (var i = settings.Count - 1; i >= 0; i--)
            if (settings[i].Key == key) return settings[i].Value;
        return null;
    }

    /// <summary>The line a setting was first given on, or null when absent.</summary>
    public int? LineOf(string key)
    {
        for (var i = 0; i < settings.Count; i++)
            if (settings[i].Key == key) return lines[i];
        return null;
    }

    internal void Add(string key, string value, int line)
    {
        settings.Add(new(key, value));
        lines.Add(line);
    }
}
