using System.Globalization;

namespace Bolvane.Game.Profile;

/// <summary>
/// A whole number held only as the encryption of its decimal text, so that searching the process memory
/// for the plain number finds nothing. Every read decrypts and parses anew; every operation makes a fresh
/// value and leaves its operands alone. Arithmetic wraps around at 32 bits. The default value (no text)
/// reads 0; a value carries the cipher that made it, so operations on it can encrypt their results.
/// </summary>
public readonly struct SecureInt : IEquatable<SecureInt>
{
    private readonly SecureMe? cipher;

    /// <summary>The encrypted decimal text; null or empty stands for 0.</summary>
    public readonly string? crypted;

    public SecureInt(SecureMe cipher, int value)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        this.cipher = cipher;
        crypted = cipher.Encrypt(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A value from a text already encrypted with <paramref name="cipher"/> (a stored or serialised one).</summary>
    public static SecureInt FromCrypted(SecureMe cipher, string? crypted) => new(cipher, crypted, 0);

    private SecureInt(SecureMe cipher, string? crypted, int _)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        this.cipher = cipher;
        this.crypted = crypted;
    }

    public int Get()
    {
        if (string.IsNullOrEmpty(crypted) || cipher is null) return 0;
        return int.TryParse(cipher.Decrypt(crypted), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public override string ToString() => Get().ToString(CultureInfo.InvariantCulture);

    public static implicit operator int(SecureInt value) => value.Get();

    public static SecureInt operator ++(SecureInt a) => a.Made(unchecked(a.Get() + 1));

    public static SecureInt operator --(SecureInt a) => a.Made(unchecked(a.Get() - 1));

    public static SecureInt operator +(SecureInt a, int b) => a.Made(unchecked(a.Get() + b));

    public static SecureInt operator -(SecureInt a, int b) => a.Made(unchecked(a.Get() - b));

    public static SecureInt operator *(SecureInt a, int b) => a.Made(unchecked(a.Get() * b));

    public static SecureInt operator /(SecureInt a, int b) => a.Made(Divide(a.Get(), b));

    public static SecureInt operator %(SecureInt a, int b) => a.Made(Remainder(a.Get(), b));

    public static SecureInt operator +(SecureInt a, SecureInt b) => a.With(b).Made(unchecked(a.Get() + b.Get()));

    public static SecureInt operator -(SecureInt a, SecureInt b) => a.With(b).Made(unchecked(a.Get() - b.Get()));

    public static SecureInt operator *(SecureInt a, SecureInt b) => a.With(b).Made(unchecked(a.Get() * b.Get()));

    public static SecureInt operator /(SecureInt a, SecureInt b) => a.With(b).Made(Divide(a.Get(), b.Get()));

    public static SecureInt operator %(SecureInt a, SecureInt b) => a.With(b).Made(Remainder(a.Get(), b.Get()));

    public static bool operator ==(SecureInt a, SecureInt b) => a.Equals(b);

    public static bool operator !=(SecureInt a, SecureInt b) => !a.Equals(b);

    /// <summary>Equal when they hold the same number.</summary>
    public bool Equals(SecureInt other) => Get() == other.Get();

    public override bool Equals(object? obj) => obj is SecureInt other && Equals(other);

    public override int GetHashCode() => Get();

    // Truncates toward zero; by 0 it fails as plain division does. The one overflow, MinValue / -1, wraps.
    private static int Divide(int a, int b) => b == -1 ? unchecked(-a) : a / b;

    private static int Remainder(int a, int b) => b == -1 ? 0 : a % b;

    /// <summary>This value's cipher, or the other operand's when this one is the default value.</summary>
    private SecureInt With(SecureInt other) => cipher is null ? other : this;

    private SecureInt Made(int value) =>
        new(cipher ?? throw new InvalidOperationException("a protected value without a cipher cannot make another"), value);
}
