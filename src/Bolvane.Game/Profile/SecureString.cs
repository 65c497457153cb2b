namespace Bolvane.Game.Profile;

/// <summary>A text held only in encrypted form; the default value (no cipher text) reads as the empty text.</summary>
public readonly struct SecureString : IEquatable<SecureString>
{
    private readonly SecureMe? cipher;

    /// <summary>The encrypted text; null or empty stands for the empty text.</summary>
    public readonly string? crypted;

    public SecureString(SecureMe cipher, string value)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        this.cipher = cipher;
        crypted = cipher.Encrypt(value ?? "");
    }

    /// <summary>A value from a text already encrypted with <paramref name="cipher"/> (a stored or serialised one).</summary>
    public static SecureString FromCrypted(SecureMe cipher, string? crypted) => new(cipher, crypted, 0);

    private SecureString(SecureMe cipher, string? crypted, int _)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        this.cipher = cipher;
        this.crypted = crypted;
    }

    public string Get() => string.IsNullOrEmpty(crypted) || cipher is null ? "" : cipher.Decrypt(crypted);

    public override string ToString() => Get();

    public static implicit operator string(SecureString value) => value.Get();

    public static SecureString operator +(SecureString a, string b) =>
        new(a.cipher ?? throw new InvalidOperationException("a protected value without a cipher cannot make another"), a.Get() + b);

    public static bool operator ==(SecureString a, SecureString b) => a.Equals(b);

    public static bool operator !=(SecureString a, SecureString b) => !a.Equals(b);

    /// <summary>Equal when they hold the same text.</summary>
    public bool Equals(SecureString other) => string.Equals(Get(), other.Get(), StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SecureString other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Get());
}
