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

    /// <summary>The longest server name: longer ones do not fit the LAN answer or the browser's row.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The most players a server takes.</summary>
    public const int MaxCapacity = 64;

    /// <summary>The shortest round or map period: anything shorter restarts before anybody has spawned.</summary>
    public const int MinSeconds = 10;

    /// <summary>
    /// The settings an admin means to set; one a "Server" section leaves out takes the built-in value, with
    /// a warning (zero would give a server nobody can join, or one that restarts every frame).
    /// </summary>
    private static readonly string[] Meant = ["name", "port", "capacity", "mapTime", "roundTime", "maxPing"];

    /// <summary>One description per "Server" section.</summary>
    public List<HarbexEntry> servers = [];

    /// <summary>The "name" of every "Map" section; a section without one gives the empty name.</summary>
    public List<string> maps = [];

    /// <summary>What was read but may not be what the writer meant.</summary>
    public List<ConfigWarning> warnings = [];

    public bool HasMapSection => mapSections > 0;

    private int mapSections;

    /// <summary>Reads the file's text, settings left out taking the program's built-in values.</summary>
    public static ConfigFile Parse(string text) => Parse(text, Config.BuiltInDefaults());

    /// <summary>
    /// Reads the file's text. A syntax error, or a "Server" value that does not convert to its field or lies
    /// out of its range, throws <see cref="FormatException"/> naming the line, or the setting and the value.
    /// A setting a "Server" section leaves out takes its value from <paramref name="defaults"/>.
    /// </summary>
    public static ConfigFile Parse(string text, HarbexEntry defaults)
    {
        var file = new ConfigFile();
        foreach (var section in IniReader.Parse(text, file.warnings))
        {
            switch (section.Name)
            {
                case ServerSection:
                    file.servers.Add(ToEntry(section, defaults, file.warnings));
                    break;
                case MapSection:
                    file.mapSections++;
                    file.maps.Add(section.Get("name") ?? "");
                    break;
                default:
                    if (Known(section.Name) is { } meant)
                        file.warnings.Add(new(ConfigWarning.SectionCase, $"section [{section.Name}] at line {section.Line} is ignored: section names are case-sensitive, [{meant}] is meant?"));
                    break;
            }
        }
        return file;
    }

    private static string? Known(string name) =>
        new[] { ServerSection, MapSection }.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    private static HarbexEntry ToEntry(IniSection section, HarbexEntry defaults, List<ConfigWarning> warnings)
    {
        var e = new HarbexEntry();
        foreach (var (key, value) in section.Settings)
        {
            switch (key)
            {
                case "ip": e.ip = value; break;
                case "name": e.name = value; break;
                case "port": e.port = Number(section, key, value, 0, ushort.MaxValue); break;
                case "players": e.players = Number(section, key, value, 0, int.MaxValue); break;
                case "capacity": e.capacity = Number(section, key, value, 1, MaxCapacity); break;
                case "extras": e.extras = value; break;
                case "version": e.version = value; break;
                case "password": e.password = value; break;
                case "country": e.country = value; break;
                case "rcon_password": e.rcon_password = value; break;
                case "map": e.map = value; break;
                case "mapTime": e.mapTime = Number(section, key, value, MinSeconds, int.MaxValue); break;
                case "roundTime": e.roundTime = Number(section, key, value, MinSeconds, int.MaxValue); break;
                case "maxPing": e.maxPing = Number(section, key, value, 1, int.MaxValue); break;
                default: warnings.Add(new(ConfigWarning.UnknownSetting, $"unknown {ServerSection} setting '{key}' in the section at line {section.Line} ignored")); break;
            }
        }
        if (e.name.Length > MaxNameLength)
            throw new FormatException($"{ServerSection} setting 'name' is {e.name.Length} characters long, at most {MaxNameLength} fit (section at line {section.Line})");
        foreach (var key in Meant.Where(k => section.Get(k) is null))
        {
            var used = key switch
            {
                "name" => e.name = defaults.name,
                "port" => Text(e.port = defaults.port),
                "capacity" => Text(e.capacity = defaults.capacity),
                "mapTime" => Text(e.mapTime = defaults.mapTime),
                "roundTime" => Text(e.roundTime = defaults.roundTime),
                _ => Text(e.maxPing = defaults.maxPing),
            };
            warnings.Add(new(ConfigWarning.LeftOut, $"{ServerSection} setting '{key}' is left out in the section at line {section.Line}: using {used}"));
        }
        return e;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static int Number(IniSection section, string key, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"{ServerSection} setting '{key}' has the value '{value}', which is not a whole number (section at line {section.Line})");
        if (n < min || n > max)
            throw new FormatException(max == int.MaxValue
                ? $"{ServerSection} setting '{key}' has the value '{value}', below its least value {min} (section at line {section.Line})"
                : $"{ServerSection} setting '{key}' has the value '{value}', out of its range {min}..{max} (section at line {section.Line})");
        return n;
    }
}
