using System.Globalization;

namespace Bolvane.Game.Profile;

/// <summary>
/// A single-precision number held only as the encryption of its text in the locale's short form (up to
/// 7 significant digits), so a read gives back the value of that text, not always the exact bits. Every
/// operation makes a fresh value; the default value (no text) reads 0.
/// </summary>
public readonly struct SecureFloat : IEquatable<SecureFloat>
{
    private const string Format = "G7";

    private readonly SecureMe? cipher;

    /// <summary>The encrypted text; null or empty stands for 0.</summary>
    public readonly string? crypted;

    public SecureFloat(SecureMe cipher, float value)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        this.cipher = cipher;
        crypted = cipher.Encrypt(Text(value));
    }

    /// <summary>A value from a text already encrypted with <paramref name="cipher"/> (a stored or serialised one).</summary>
    public static SecureFloat FromCrypted(SecureMe cipher, string? crypted) => new(cipher, crypted, 0);

    private SecureFloat(SecureMe cipher, string? crypted, int _)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        this.cipher = cipher;
        this.crypted = crypted;
    }

    /// <summary>The text a value is kept as.</summary>
    public static string Text(float value) => value.ToString(Format, CultureInfo.CurrentCulture);

    public float Get()
    {
        if (string.IsNullOrEmpty(crypted) || cipher is null) return 0f;
        return float.TryParse(cipher.Decrypt(crypted), NumberStyles.Float, CultureInfo.CurrentCulture, out var value) ? value : 0f;
    }

    public override string ToString() => Text(Get());

    public static implicit operator float(SecureFloat value) => value.Get();

    public static SecureFloat operator ++(SecureFloat a) => a.Made(a.Get() + 1f);

    public static SecureFloat operator --(SecureFloat a) => a.Made(a.Get() - 1f);

    public static SecureFloat operator +(SecureFloat a, float b) => a.Made(a.Get() + b);

    public static SecureFloat operator -(SecureFloat a, float b) => a.Made(a.Get() - b);

    public static SecureFloat operator *(SecureFloat a, float b) => a.Made(a.Get() * b);

    public static SecureFloat operator /(SecureFloat a, float b) => a.Made(a.Get() / b);

    public static SecureFloat operator %(SecureFloat a, float b) => a.Made(a.Get() % b);

    public static SecureFloat operator +(SecureFloat a, SecureFloat b) => a.With(b).Made(a.Get() + b.Get());

    public static SecureFloat operator -(SecureFloat a, SecureFloat b) => a.With(b).Made(a.Get() - b.Get());

    public static SecureFloat operator *(SecureFloat a, SecureFloat b) => a.With(b).Made(a.Get() * b.Get());

    public static SecureFloat operator /(SecureFloat a, SecureFloat b) => a.With(b).Made(a.Get() / b.Get());

    public static SecureFloat operator %(SecureFloat a, SecureFloat b) => a.With(b).Made(a.Get() % b.Get());

    public static bool operator ==(SecureFloat a, SecureFloat b) => a.Equals(b);

    public static bool operator !=(SecureFloat a, SecureFloat b) => !a.Equals(b);

    /// <summary>Equal when they hold the same number.</summary>
    public bool Equals(SecureFloat other) => Get().Equals(other.Get());

    public override bool Equals(object? obj) => obj is SecureFloat other && Equals(other);

    public override int GetHashCode() => Get().GetHashCode();

    private SecureFloat With(SecureFloat other) => cipher is null ? other : this;

    private SecureFloat Made(float value) =>
        new(cipher ?? throw new InvalidOperationException("a protected value without a cipher cannot make another"), value);
}
