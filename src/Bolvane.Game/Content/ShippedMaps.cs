using Bolvane.Engine.Logging;

namespace Bolvane.Game.Content;

/// <summary>The maps that come with the game, built into it as data files.</summary>
public static class ShippedMaps
{
    private const string ResourcePrefix = "Bolvane.Game.Content.Maps.";

    /// <summary>The names of the built-in map files, in name order.</summary>
    public static IReadOnlyList<string> FileNames() =>
        typeof(ShippedMaps).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Select(n => n[ResourcePrefix.Length..])
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>The text of one built-in map file.</summary>
    public static string Text(string fileName)
    {
        using var stream = typeof(ShippedMaps).Assembly.GetManifestResourceStream(ResourcePrefix + fileName)
            ?? throw new FileNotFoundException($"no built-in map file '{fileName}'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Every built-in map that reads and checks out; a bad one is refused with an error.</summary>
    public static List<MapData> Load(Log log) => ReadAll(FileNames().Select(f => (f, Text(f))), log);

    /// <summary>
    /// Reads map files given as (file name, text). A file that does not read, or repeats an earlier map's
    /// name, is logged as an error naming it and left out; the others are kept in order.
    /// </summary>
    public static List<MapData> ReadAll(IEnumerable<(string Source, string Json)> files, Log log)
    {
        var maps = new List<MapData>();
        foreach (var (source, json) in files)
        {
            try
            {
                var map = MapDataReader.Read(source, json);
                if (maps.Any(m => m.Name == map.Name)) throw new FormatException($"map '{map.Name}': the name is already taken by another map file");
                maps.Add(map);
            }
            catch (FormatException ex)
            {
                log.Error("ShippedMaps::Load: refused: " + ex.Message);
            }
        }
        return maps;
    }
}
