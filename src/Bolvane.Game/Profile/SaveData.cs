using System.Security.Cryptography;
using System.Text;
using Bolvane.Engine.Logging;
using Bolvane.Game.Net;

namespace Bolvane.Game.Profile;

/// <summary>
/// The player's statistics: kills and deaths, and room for further protected numbers and texts, all kept
/// encrypted. Its byte form, for a saved game, is its record text as UTF-16 little-endian.
/// </summary>
public sealed class SaveData
{
    private static readonly UnicodeEncoding Utf16 = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    public SecureInt kills;
    public SecureInt deaths;
    public List<SecureInt>? intList;
    public List<SecureString>? stringList;

    /// <summary>The saved-game bytes of <paramref name="data"/>; null, with the error logged, when it cannot be written.</summary>
    public static byte[]? ToByteArray(SaveData? data, RecordText recordText, Log log)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            return Utf16.GetBytes(recordText.Encrypt(SaveDataSerializer.Write(data)));
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or CryptographicException)
        {
            log.Error("ToByteArray: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The record in saved-game bytes; null for the text "null" (or none) at once, and null with the error
    /// logged for anything that is not a statistics record made with these keys. Its values decrypt with <paramref name="cipher"/>.
    /// </summary>
    public static SaveData? FromByteArray(byte[]? array, RecordText recordText, SecureMe cipher, Log log)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(array);
            var text = Utf16.GetString(array);
            if (text.Length == 0 || text == "null") return null;
            if (text.Length > RecordText.MaxTextChars) throw new FormatException($"a text of {text.Length} characters is longer than {RecordText.MaxTextChars}");
            return SaveDataSerializer.Read(recordText.Decrypt(text), cipher);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or CryptographicException)
        {
            log.Error("FromByteArray: " + ex.Message);
            return null;
        }
    }

    public override string ToString() =>
        "==== SaveData ====\n" + "kills: " + kills + "\n" + "deaths: " + deaths + "\n" + "==== SaveData ====\n";
}
