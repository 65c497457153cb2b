using System.Security.Cryptography;
using System.Text;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Net;

/// <summary>
/// The text that carries a player record in the add-player call: the record's byte form
/// (<see cref="RecordSerializer"/>), encrypted with AES-192 in ECB mode with PKCS#7 padding, in padded
/// Base64. The key is the 24 characters of the record-text setting taken as UTF-8 bytes, the same on
/// every peer. There is no random part: the same record always gives the same text.
/// </summary>
public sealed class RecordText
{
    /// <summary>Longer than any record the game makes; a longer text is refused before it is decoded.</summary>
    public const int MaxTextChars = 8192;

    private const string NoKey = "no record-text key is set (recordTextKey in " + GameSettings.FileName + ")";

    private readonly byte[]? key;
    private readonly Log log;

    /// <summary>A record text with <paramref name="key"/>; a key that is not valid leaves it refusing every record.</summary>
    public RecordText(string key, Log log)
    {
        this.log = log;
        if (IsValidKey(key)) this.key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>The record text of <paramref name="world"/>'s settings.</summary>
    public static RecordText Of(World world) => new(GameSettings.Of(world).RecordTextKey, world.Log);

    /// <summary>False without a valid key: then nothing is written or read.</summary>
    public bool HasKey => key is not null;

    /// <summary>24 upper-case hexadecimal digits.</summary>
    public static bool IsValidKey(string? key) => key is { Length: 24 } && key.All(static c => char.IsAsciiDigit(c) || c is >= 'A' and <= 'F');

    /// <summary>The text of a player, inventory or weapon record; null (logged) for anything else or without a key.</summary>
    public string? Serialize(object? serializableObject)
    {
        if (serializableObject is null)
        {
            log.Error("serialize: serializableObject == null");
            return null;
        }
        if (!RecordSerializer.IsRecord(serializableObject))
        {
            log.Error("serialize: not serializable");
            return null;
        }
        if (key is null)
        {
            log.Error("RecordText::Serialize: " + NoKey);
            return null;
        }
        try
        {
            return Encrypt(RecordSerializer.Write(serializableObject));
        }
        catch (FormatException ex)
        {
            log.Error("RecordText::Serialize: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The record in a text, or null: for null, "" and "null" at once, and for a text that does not
    /// decode, decrypt or read back as one of the three record classes (the reason is logged).
    /// </summary>
    public object? Unserialize(string? serializedString)
    {
        if (string.IsNullOrEmpty(serializedString) || serializedString == "null") return null;
        if (key is null)
        {
            log.Error("RecordText::Unserialize: " + NoKey);
            return null;
        }
        if (serializedString.Length > MaxTextChars)
        {
            log.Info($"RecordText::Unserialize: a text of {serializedString.Length} characters is longer than {MaxTextChars}");
            return null;
        }
        try
        {
            return RecordSerializer.Read(Decrypt(serializedString));
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            log.Info("RecordText::Unserialize: " + ex.Message);
            return null;
        }
    }

    /// <summary>Encrypts and encodes; throws <see cref="InvalidOperationException"/> without a key.</summary>
    public string Encrypt(byte[] toEncrypt)
    {
        using var aes = Cipher();
        return Convert.ToBase64String(aes.EncryptEcb(toEncrypt, PaddingMode.PKCS7));
    }

    /// <summary>Decodes and decrypts; bad Base64 throws <see cref="FormatException"/>, a wrong key or damage <see cref="CryptographicException"/>.</summary>
    public byte[] Decrypt(string toDecrypt)
    {
        var bytes = Convert.FromBase64String(toDecrypt);
        using var aes = Cipher();
        return aes.DecryptEcb(bytes, PaddingMode.PKCS7);
    }

    private Aes Cipher()
    {
        if (key is null) throw new InvalidOperationException(NoKey);
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
