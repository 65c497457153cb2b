using System.Text.Json;
using Bolvane.Engine.Logging;

namespace Bolvane.Engine.Prefs;

/// <summary>
/// Key-value preferences (texts, whole numbers, floats) kept in a JSON file. Writes go to a temporary
/// file that then replaces the old one, so a crash mid-write leaves the previous file whole. A store
/// without a path lives in memory only.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string? path;
    private readonly Log? log;
    private Values values = new();

    public PreferenceStore() { }

    /// <summary>Opens the store at <paramref name="path"/>; a missing or unreadable file gives an empty store.</summary>
    public PreferenceStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string? Path => path;

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) =>
        values.Strings.ContainsKey(key) || values.Ints.ContainsKey(key) || values.Floats.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => values.Strings.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => values.Ints.GetValueOrDefault(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => values.Floats.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Remove(key);
        values.Strings[key] = value;
    }

    public void SetInt(string key, int value)
    {
        Remove(key);
        values.Ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A preference must be a finite number.");
        Remove(key);
        values.Floats[key] = value;
    }

    public void DeleteKey(string key) => Remove(key);

    public void DeleteAll()
    {
        values = new Values();
        IsDirty = true;
    }

    /// <summary>Writes the file if anything changed; a failure is logged and the values stay in memory.</summary>
    public bool Save()
    {
        if (path is null || !IsDirty) return true;
        // A name of its own: two processes saving the same file at once must not write into one temporary file.
        var temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values, PreferenceJson.Default.Values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log?.Error($"PreferenceStore::Save: could not write '{path}': {ex.Message}");
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind: the next save does not use it.
        }
    }

    private void Remove(string key)
    {
        values.Strings.Remove(key);
        values.Ints.Remove(key);
        values.Floats.Remove(key);
        IsDirty = true;
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            using var stream = File.OpenRead(path);
            var loaded = JsonSerializer.Deserialize(stream, PreferenceJson.Default.Values);
            if (loaded is null) throw new JsonException("the file holds null");
            values = loaded;
            values.Strings ??= [];
            values.Ints ??= [];
            values.Floats ??= [];
            foreach (var key in values.Strings.Where(kv => kv.Value is null).Select(kv => kv.Key).ToArray()) values.Strings.Remove(key);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            values = new Values();
            log?.Warning($"PreferenceStore::Load: '{path}' is unreadable, starting empty: {ex.Message}");
        }
    }

    internal sealed class Values
    {
        public Dictionary<string, string> Strings { get; set; } = [];

        public Dictionary<string, int> Ints { get; set; } = [];

        public Dictionary<string, float> Floats { get; set; } = [];
    }
}
