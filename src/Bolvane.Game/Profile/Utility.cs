using Bolvane.Game.Net;

namespace Bolvane.Game.Profile;

/// <summary>
/// An object's byte form as plain Base64, without encryption: the player, inventory and weapon records
/// and the statistics record. The encrypted record text is <see cref="RecordText"/>'s. Failures reach the caller.
/// </summary>
public static class Utility
{
    /// <summary>Throws <see cref="FormatException"/> for an object that has no byte form.</summary>
    public static string ObjectToString(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Convert.ToBase64String(obj is SaveData data ? SaveDataSerializer.Write(data) : RecordSerializer.Write(obj));
    }

    /// <summary>The object of <see cref="ObjectToString"/>; a statistics record's values decrypt with <paramref name="cipher"/>. Throws <see cref="FormatException"/> for anything else.</summary>
    public static object StringToObject(string base64String, SecureMe cipher)
    {
        var bytes = Convert.FromBase64String(base64String);
        return SaveDataSerializer.Holds(bytes) ? SaveDataSerializer.Read(bytes, cipher) : RecordSerializer.Read(bytes);
    }
}
