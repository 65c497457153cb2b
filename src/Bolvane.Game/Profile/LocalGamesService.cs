using Bolvane.Engine.Core;

namespace Bolvane.Game.Profile;

/// <summary>
/// The games service of a computer, where no online one exists: the profile is this user's own, kept in
/// the preferences. Signing in succeeds at once, the user name is the stored nickname, and saved games
/// are preference entries written to the device as soon as they change.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string SavePrefix = "save.";

    private readonly World world;
    private bool debugLogging;

    public LocalGamesService(World world) => this.world = world;

    public bool IsAuthenticated { get; private set; }

    public string UserName => world.Preferences.GetString(Preferences.playerKey);

    public void Activate(bool debugLogging) => this.debugLogging = debugLogging;

    public void Authenticate(int interactivity, Action<bool> done)
    {
        // There is nobody to ask on this machine: no prompt whatever the level.
        IsAuthenticated = true;
        if (debugLogging) world.Log.Info($"LocalGamesService::Authenticate: signed in the local profile (level {interactivity})");
        done(true);
    }

    public byte[]? ReadSave(string name)
    {
        var text = world.Preferences.GetString(SavePrefix + name);
        if (text.Length == 0) return null;
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            world.Log.Warning($"LocalGamesService::ReadSave: the saved game '{name}' is damaged: it is not used");
            return null;
        }
    }

    public bool WriteSave(string name, byte[] data)
    {
        world.Preferences.SetString(SavePrefix + name, Convert.ToBase64String(data));
        var saved = world.Preferences.Save();
        if (debugLogging && saved) world.Log.Info($"LocalGamesService::WriteSave: kept '{name}' ({data.Length} bytes) in {world.Preferences.Path ?? "memory only"}");
        return saved;
    }
}
