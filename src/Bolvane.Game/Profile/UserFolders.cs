using Bolvane.Engine.Logging;

namespace Bolvane.Game.Profile;

/// <summary>
/// The user's own folders: the preferences in the config folder (~/.config/bolvane), the server
/// configuration file in the data folder (~/.local/share/bolvane). Their paths do not depend on the
/// folders existing yet, so a first run never writes into the working directory.
/// </summary>
public static class UserFolders
{
    public const string AppFolder = "bolvane";
    public const string PreferencesFile = "prefs.json";
    public const string ConfigFile = "bolvane.cfg";

    /// <summary>The program's folder in the user's config folder (XDG_CONFIG_HOME when set).</summary>
    public static string ConfigFolder() => Under(Environment.SpecialFolder.ApplicationData);

    /// <summary>The program's folder in the user's data folder (XDG_DATA_HOME when set).</summary>
    public static string DataFolder() => Under(Environment.SpecialFolder.LocalApplicationData);

    public static string PreferencesPath() => Path.Combine(ConfigFolder(), PreferencesFile);

    public static string ConfigPath() => Path.Combine(DataFolder(), ConfigFile);

    /// <summary>Makes both folders when they are missing; one that cannot be made is logged and the run goes on.</summary>
    public static void Create(Log log)
    {
        foreach (var folder in (string[])[ConfigFolder(), DataFolder()])
        {
            if (Directory.Exists(folder)) continue;
            try
            {
                Directory.CreateDirectory(folder);
                log.Info($"UserFolders::Create: made {folder}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                log.Warning($"UserFolders::Create: cannot make {folder}: {ex.Message}");
            }
        }
    }

    private static string Under(Environment.SpecialFolder folder)
    {
        // Asked without checking: the plain call answers "" for a folder that does not exist yet.
        var root = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetFullPath(".") : root, AppFolder);
    }
}
