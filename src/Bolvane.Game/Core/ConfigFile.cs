using System.Globalization;

namespace Bolvane.Game.Core;

/// <summary>
/// What a configuration file says: one server description per "Server" section and one map name per
/// "Map" section, both in file order. Other sections are ignored.
/// </summary>
public sealed class ConfigFile
{
    public const string ServerSection = "Server";
    public const string MapSection = "Map";

    /// <summary>One description per "Server" section; a field the section leaves out is 0 or empty.</summary>
    public List<HarbexEntry> servers = [];

    /// <summary>The "name" of every "Map" section; a section without one gives the empty name.</summary>
    public List<string> maps = [];

    /// <summary>Settings that were not understood and so changed nothing.</summary>
    public List<string> warnings = [];

    public bool HasMapSection => mapSections > 0;

    private int mapSections;

    /// <summary>
    /// Reads the file's text. A syntax error, or a "Server" value that does not convert to its field,
    /// throws <see cref="FormatException"/> naming the line, or the setting and the value.
    /// </summary>
    public static ConfigFile Parse(string text)
    {
        var file = new ConfigFile();
        foreach (var section in IniReader.Parse(text))
        {
            switch (section.Name)
            {
                case ServerSection:
                    file.servers.Add(ToEntry(section, file.warnings));
                    break;
                case MapSection:
                    file.mapSections++;
                    file.maps.Add(section.Get("name") ?? "");
                    break;
            }
        }
        return file;
    }

    private static HarbexEntry ToEntry(IniSection section, List<string> warnings)
    {
        var e = new HarbexEntry();
        foreach (var (key, value) in section.Settings)
        {
            switch (key)
            {
                case "ip": e.ip = value; break;
                case "name": e.name = value; break;
                case "port": e.port = Number(section, key, value); break;
                case "players": e.players = Number(section, key, value); break;
                case "capacity": e.capacity = Number(section, key, value); break;
                case "extras": e.extras = value; break;
                case "version": e.version = value; break;
                case "password": e.password = value; break;
                case "country": e.country = value; break;
                case "rcon_password": e.rcon_password = value; break;
                case "map": e.map = value; break;
                case "mapTime": e.mapTime = Number(section, key, value); break;
                case "roundTime": e.roundTime = Number(section, key, value); break;
                case "maxPing": e.maxPing = Number(section, key, value); break;
                default: warnings.Add($"unknown {ServerSection} setting '{key}' in the section at line {section.Line} ignored"); break;
            }
        }
        return e;
    }

    private static int Number(IniSection section, string key, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{ServerSection} setting '{key}' has the value '{value}', which is not a whole number (section at line {section.Line})");
}
