using System.Security.Cryptography;
using System.Text;
using Bolvane.Engine.Core;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Profile;

/// <summary>
/// The cipher of the values kept encrypted in memory and in the preferences: AES-256 in ECB mode with
/// PKCS#7 padding, the key being the UTF-8 bytes of the 32-character secure-value setting. Plain texts
/// are UTF-8, cipher texts padded Base64. There is no random part, so one value always gives one text.
/// </summary>
public sealed class SecureMe
{
    public const int KeyChars = 32;

    /// <summary>Why nothing can be encrypted: said in the log by whoever needs the cipher.</summary>
    public const string NoKey = "no secure-value key is set (secureValueKey in " + GameSettings.FileName + ")";

    private readonly byte[]? key;

    /// <summary>A cipher with <paramref name="key"/>; a key that is not valid leaves it without one (<see cref="HasKey"/>).</summary>
    public SecureMe(string key)
    {
        if (IsValidKey(key)) this.key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>A cipher with any 256-bit key, for checking the cipher against published vectors.</summary>
    internal SecureMe(byte[] key)
    {
        if (key.Length != KeyChars) throw new ArgumentException("a key of 32 bytes", nameof(key));
        this.key = key;
    }

    /// <summary>The cipher of <paramref name="world"/>'s settings.</summary>
    public static SecureMe Of(World world) => new(GameSettings.Of(world).SecureValueKey);

    public bool HasKey => key is not null;

    /// <summary>32 lower-case letters and digits.</summary>
    public static bool IsValidKey(string? key) => key is { Length: KeyChars } && key.All(static c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'z');

    /// <summary>The text's UTF-8 bytes, encrypted, as Base64; throws <see cref="InvalidOperationException"/> without a key.</summary>
    public string Encrypt(string toEncrypt)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        return Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(toEncrypt)));
    }

    /// <summary>The plain text of a cipher text; the empty text when it is not Base64 or does not decrypt with this key.</summary>
    public string Decrypt(string toDecrypt) => TryDecrypt(toDecrypt, out var plain) ? plain : "";

    /// <summary>False when <paramref name="toDecrypt"/> is not Base64, or is but does not decrypt with this key (another key, damage).</summary>
    public bool TryDecrypt(string? toDecrypt, out string plain)
    {
        plain = "";
        if (toDecrypt is null) return false;
        try
        {
            plain = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(DecryptBytes(Convert.FromBase64String(toDecrypt)));
            return true;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    internal byte[] EncryptBytes(byte[] plain)
    {
        using var aes = Cipher();
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    internal byte[] DecryptBytes(byte[] encrypted)
    {
        using var aes = Cipher();
        return aes.DecryptEcb(encrypted, PaddingMode.PKCS7);
    }

    private Aes Cipher()
    {
        if (key is null) throw new InvalidOperationException(NoKey);
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
