/*
 * Checks the value types SecureInt, SecureFloat and SecureString, which hold an encrypted text and
 * decrypt it when read. Operators decrypt their operands, calculate, and encrypt the result into a
 * new value, so the operands stay as they were. The tests fix the arithmetic at its edges, the
 * results for default or undecryptable values, and the precision that a float loses through its
 * text form.
 */
using System.Globalization;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Profile;

public sealed class SecureValueTests
{
    private readonly SecureMe cipher = new(SecureMeTests.Key);

    [Fact]
    public void An_incremented_int_reads_one_more_and_has_another_text()
    {
        var six = new SecureInt(cipher, 600);

        // Assignment copies the struct, and the increment replaces the copy with a new value, so
        // six must still read 600 with its old text.
        var next = six;
        next++;

        Assert.Equal(601, next.Get());
        Assert.Equal(600, six.Get());
        Assert.NotEqual(six.crypted, next.crypted);
        Assert.Equal(new SecureInt(cipher, 600).crypted, six.crypted);
        Assert.Equal(cipher.Encrypt("600"), six.crypted);
        Assert.Equal("600", six.ToString());
    }

    [Fact]
    public void The_plain_number_is_nowhere_in_the_value()
    {
        var value = new SecureInt(cipher, 4815162);

        Assert.DoesNotContain("4815162", value.crypted, StringComparison.Ordinal);
        Assert.Equal(4815162, (int)value);
    }

    /// <summary>
    /// Division truncates towards zero and the remainder takes the sign of the dividend: -7 / 2 is
    /// -3 with remainder -1. The last row matters most: plain C# division of int.MinValue by -1
    /// throws, but here the quotient wraps to int.MinValue and the remainder is 0.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> IntCases => new()
    {
        // a, b, a+b, a-b, a*b, a/b, a%b
        { 7, 2, 9, 5, 14, 3, 1 },
        { -7, 2, -5, -9, -14, -3, -1 },
        { 7, -2, 5, 9, -14, -3, 1 },
        { int.MaxValue, 1, int.MinValue, int.MaxValue - 1, int.MaxValue, int.MaxValue, 0 },
        { int.MinValue, -1, int.MaxValue, int.MinValue + 1, int.MinValue, int.MinValue, 0 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_arithmetic_is_32_bit_with_wrap_around_with_plain_and_protected_operands(int a, int b, int sum, int difference, int product, int quotient, int remainder)
    {
        var x = new SecureInt(cipher, a);
        var y = new SecureInt(cipher, b);

        Assert.Equal((sum, difference, product, quotient, remainder), ((x + b).Get(), (x - b).Get(), (x * b).Get(), (x / b).Get(), (x % b).Get()));
        // The same results are required when both operands are protected, so the two sets of
        // operators cannot drift apart.
        Assert.Equal((sum, difference, product, quotient, remainder), ((x + y).Get(), (x - y).Get(), (x * y).Get(), (x / y).Get(), (x % y).Get()));
        Assert.Equal((a, b), (x.Get(), y.Get()));
    }

    [Fact]
    public void Int_division_by_zero_fails_as_plain_division_does()
    {
        var x = new SecureInt(cipher, 5);

        Assert.Throws<DivideByZeroException>(() => x / 0);
        Assert.Throws<DivideByZeroException>(() => x % new SecureInt(cipher, 0));
    }

    [Fact]
    public void A_default_value_or_one_that_does_not_decrypt_reads_zero()
    {
        Assert.Equal(0, default(SecureInt).Get());
        // Three different failures all read 0: a text that is not base64, a decrypted text that is
        // no number, and a value from another key.
        Assert.Equal(0, SecureInt.FromCrypted(cipher, "abc").Get());
        Assert.Equal(0, SecureInt.FromCrypted(cipher, cipher.Encrypt("twelve")).Get());
        Assert.Equal(0, SecureInt.FromCrypted(cipher, new SecureMe("another0key0of0thirty0two0chars0").Encrypt("12")).Get());
        // The default value has no cipher, so the sum takes it from the other operand. In the next
        // line neither side has one, the result cannot be encrypted, and the addition throws.
        Assert.Equal(3, (default(SecureInt) + new SecureInt(cipher, 3)).Get());
        Assert.Throws<InvalidOperationException>(() => default(SecureInt) + 1);
        Assert.Equal(0f, default(SecureFloat).Get());
        Assert.Equal("", default(SecureString).Get());
    }

    [Fact]
    public void A_float_reads_back_the_value_of_its_seven_digit_text()
    {
        var sum = 0.1f + 0.2f;
        var value = new SecureFloat(cipher, sum);

        // The text is made with seven significant digits in the current culture, so the expected
        // value is formatted and parsed the same way. Pi shows the loss: it is read back as
        // 3.141593.
        Assert.Equal(float.Parse(sum.ToString("G7", CultureInfo.CurrentCulture), CultureInfo.CurrentCulture), value.Get());
        Assert.Equal(cipher.Encrypt(sum.ToString("G7", CultureInfo.CurrentCulture)), value.crypted);
        Assert.Equal(3.141593f, new SecureFloat(cipher, MathF.PI).Get());
    }

    [Theory]
    [InlineData(7.5f, 2f, 9.5f, 5.5f, 15f, 3.75f, 1.5f)]
    [InlineData(-7.5f, 2f, -5.5f, -9.5f, -15f, -3.75f, -1.5f)]
    [InlineData(7.5f, -2f, 5.5f, 9.5f, -15f, -3.75f, 1.5f)]
    public void Float_arithmetic_is_single_precision_and_the_remainder_keeps_the_dividends_sign(float a, float b, float sum, float difference, float product, float quotient, float remainder)
    {
        var x = new SecureFloat(cipher, a);
        var y = new SecureFloat(cipher, b);

        // The inputs and results are exact in binary and short enough for seven digits, so they
        // can be compared without a tolerance. For example, -7.5 % 2 is -1.5, with the sign of the
        // dividend.
        Assert.Equal((sum, difference, product, quotient, remainder), ((x + b).Get(), (x - b).Get(), (x * b).Get(), (x / b).Get(), (x % b).Get()));
        Assert.Equal((sum, difference, product, quotient, remainder), ((x + y).Get(), (x - y).Get(), (x * y).Get(), (x / y).Get(), (x % y).Get()));
        var z = x;
        z++;
        Assert.Equal((a + 1, a), (z.Get(), x.Get()));
    }

    [Fact]
    public void A_string_is_kept_encrypted_and_appends_into_a_new_value()
    {
        var name = new SecureString(cipher, "Dana");

        var longer = name + " the Bold";

        // Appending decrypts, joins and encrypts again into a new value; name keeps its own text.
        Assert.Equal("Dana the Bold", (string)longer);
        Assert.Equal("Dana", name.Get());
        Assert.Equal(cipher.Encrypt("Dana"), name.crypted);
        Assert.DoesNotContain("Dana", longer.crypted, StringComparison.Ordinal);
        // FromCrypted takes a bad text without throwing, and the failure shows as an empty text
        // when it is read.
        Assert.Equal("", SecureString.FromCrypted(cipher, "abc").Get());
    }
}
