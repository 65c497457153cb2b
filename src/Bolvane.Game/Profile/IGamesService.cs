namespace Bolvane.Game.Profile;

/// <summary>The games service the player signs in to: its user name becomes the nickname, and it keeps saved games.</summary>
public interface IGamesService
{
    bool IsAuthenticated { get; }

    /// <summary>The signed-in user's name; may be empty.</summary>
    string UserName { get; }

    /// <summary>Sets the service up with its default configuration and makes it the one the game signs in to.</summary>
    void Activate(bool debugLogging);

    /// <summary>Signs in: 0 never prompts, 1 may always prompt, 2 may prompt once. <paramref name="done"/> gets the result.</summary>
    void Authenticate(int interactivity, Action<bool> done);

    /// <summary>The saved game of that name, or null when there is none.</summary>
    byte[]? ReadSave(string name);

    /// <summary>Keeps the saved game on the device; false when it could not be written.</summary>
    bool WriteSave(string name, byte[] data);
}
