/*
 * Checks the SecureMe cipher against published AES-256 vectors, then its text form, its key rules
 * and its failure results. Raw bytes go through EncryptBytes and DecryptBytes, while texts go
 * through Encrypt and Decrypt as base64, with TryDecrypt for callers that must notice a failure.
 * The same key and text give the same result each time, and many tests here and in the
 * neighbouring classes compare encrypted texts on that basis.
 */
using System.Text;
using Bolvane.Game.Profile;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Tests.Profile;

public sealed class SecureMeTests
{
    /// <summary>
    /// Has the 32 lower case letters and digits that the key check demands. Other test classes use
    /// it too, so a change to its form would break them as well.
    /// </summary>
    public const string Key = "k3y0fthetest5u1tek3y0fthetest5u1";

    /// <summary>FIPS-197 appendix C.3 and SP 800-38A F.1.5 (ECB-AES256): key, plain text, cipher text.</summary>
    public static TheoryData<string, string, string> Vectors => new()
    {
        {
            "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
            "00112233445566778899aabbccddeeff",
            "8ea2b7ca516745bfeafc49904b496089"
        },
        {
            "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
            "6bc1bee22e409f96e93d7e117393172a" + "ae2d8a571e03ac9c9eb76fac45af8e51" + "30c81c46a35ce411e5fbc1191a0a52ef" + "f69f2445df4f9b17ad2b417be66c3710",
            "f3eed1bdb5d2a03c064b5a7e3db181f8" + "591ccb10d410ed26dc5ba74a31362870" + "b6ed21b99ca6f4f9f153e7b1beafed1d" + "23304b7a39f9f3ff067d8d8f9e24ecc7"
        },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_cipher_gives_the_published_aes_256_ecb_blocks(string key, string plain, string expected)
    {
        // The byte constructor is used because the vectors' raw key bytes do not fit the
        // letters-and-digits rule of the text constructor.
        var cipher = new SecureMe(Convert.FromHexString(key));

        var encrypted = cipher.EncryptBytes(Convert.FromHexString(plain));

        // Whole blocks of plain text get one more block of padding; the blocks before it are plain ECB.
        Assert.Equal(plain.Length / 2 + 16, encrypted.Length);
        // Two hex digits make one byte, so the first vector has 16 plain bytes and 32 encrypted
        // ones. The slice leaves out the padding block, which the published values do not contain.
        Assert.Equal(expected, Convert.ToHexStringLower(encrypted.AsSpan(0, plain.Length / 2)));
        Assert.Equal(plain, Convert.ToHexStringLower(cipher.DecryptBytes(encrypted)));
    }

    [Fact]
    public void The_key_is_the_utf8_of_the_setting()
    {
        var fromSetting = new SecureMe(Key);
        var fromBytes = new SecureMe(Encoding.UTF8.GetBytes(Key));

        Assert.Equal(fromBytes.Encrypt("600"), fromSetting.Encrypt("600"));
        Assert.NotEqual(new SecureMe("another0key0of0thirty0two0chars0").Encrypt("600"), fromSetting.Encrypt("600"));
    }

    [Theory]
    [InlineData("", 24)]
    [InlineData("600", 24)]
    [InlineData("fifteen letters", 24)]
    [InlineData("sixteen letters!", 44)]
    [InlineData("Ünïcödé ✓", 24)]
    public void A_text_round_trips_as_padded_base64(string text, int length)
    {
        var cipher = new SecureMe(Key);

        var encrypted = cipher.Encrypt(text);

        // Padding fills up to the next 16 bytes: 15 bytes give one block and 24 characters, while
        // 16 bytes give two blocks and 44. The accented text is also 15 bytes in UTF-8, though it
        // has just 9 characters.
        Assert.Equal(length, encrypted.Length);
        Assert.EndsWith("=", encrypted, StringComparison.Ordinal);
        Assert.Equal(text, cipher.Decrypt(encrypted));
        Assert.Equal(encrypted, cipher.Encrypt(text));
    }

    /// <summary>
    /// Decrypt answers bad input with the empty text and does not throw.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("not base64!")]
    [InlineData("")]
    public void A_text_that_is_not_base64_decrypts_to_the_empty_text(string text) => Assert.Equal("", new SecureMe(Key).Decrypt(text));

    [Fact]
    public void A_value_from_another_key_or_damaged_does_not_decrypt()
    {
        var cipher = new SecureMe(Key);
        var other = new SecureMe("another0key0of0thirty0two0chars0");
        var encrypted = cipher.Encrypt("1234");
        var damaged = Convert.FromBase64String(encrypted);
        // The value is a single block, so one changed byte scrambles all of it on decryption. Keys
        // and text are fixed, so the result is the same on each run.
        damaged[^1] ^= 0x5A;

        Assert.False(other.TryDecrypt(encrypted, out _));
        Assert.False(cipher.TryDecrypt(Convert.ToBase64String(damaged), out _));
        Assert.True(cipher.TryDecrypt(encrypted, out var plain));
        Assert.Equal("1234", plain);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("syndu7u08tr3jyqax9sjjge1x99ced7k", true)]
    [InlineData("SYNDU7U08TR3JYQAX9SJJGE1X99CED7K", false)]
    [InlineData("syndu7u08tr3jyqax9sjjge1x99ced7", false)]
    [InlineData("syndu7u08tr3jyqax9sjjge1x99ced7k0", false)]
    [InlineData("syndu7u08tr3jyqax9sjjge1x99ced-k", false)]
    public void Only_a_key_of_32_lower_case_letters_and_digits_is_taken(string key, bool taken)
    {
        var cipher = new SecureMe(key);

        // The constructor accepts a bad key without complaint; it shows in HasKey, and as an
        // exception once Encrypt is called. The refused cases include upper case, 31 and 33
        // characters, and a hyphen.
        Assert.Equal(taken, cipher.HasKey);
        if (!taken) Assert.Throws<InvalidOperationException>(() => cipher.Encrypt("1"));
    }

    [Fact]
    public void The_cipher_of_a_world_takes_its_key_from_the_settings()
    {
        using var t = new TestWorld();
        // Asking before the settings are installed must not pin a keyless cipher to the world,
        // since the later call has to see the new key.
        Assert.False(SecureMe.Of(t.World).HasKey);

        new GameSettings { SecureValueKey = Key }.Install(t.World);

        Assert.Equal(new SecureMe(Key).Encrypt("7"), SecureMe.Of(t.World).Encrypt("7"));
    }
}
