/*
 * Checks SecurePrefs, which stores encrypted values in a PreferenceStore and hands them back as
 * protected values. Open builds a new store and cipher on the same file, so a second Open acts as
 * a restart, with or without the right key. The tests separate three outcomes of a read: the
 * stored value, the default, and the default with a warning.
 */
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Tests.Profile;

public sealed class SecurePrefsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bolvane-secureprefs-").FullName;
    private readonly CaptureLogSink captured = new();
    private readonly Log log;

    public SecurePrefsTests() => log = new Log(captured);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the file is read below through
    /// its full name.
    /// </summary>
    private string File => Path.Combine(folder, "prefs.json");

    private SecurePrefs Open(string key) => new(new PreferenceStore(File, log), new SecureMe(key), log);

    [Fact]
    public void Stored_values_are_unreadable_in_the_file_and_read_back_after_a_reopen()
    {
        var prefs = Open(SecureMeTests.Key);
        prefs.SetInt("kills", 4815162);
        prefs.SetFloat("volume", 0.625f);
        prefs.SetString("motto", "Dana plays fair");
        // Has to come before the reopen, because the second store sees just what has reached the
        // file.
        Assert.True(prefs.Save());

        var text = System.IO.File.ReadAllText(File);
        Assert.DoesNotContain("4815162", text, StringComparison.Ordinal);
        Assert.DoesNotContain("0.625", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Dana", text, StringComparison.Ordinal);
        // The number is encrypted as its decimal text, so the exact stored text can be computed
        // here.
        Assert.Contains(new SecureMe(SecureMeTests.Key).Encrypt("4815162"), text, StringComparison.Ordinal);

        var again = Open(SecureMeTests.Key);
        // The defaults passed here differ from the stored values, so a silent fallback would fail
        // the asserts.
        Assert.Equal(4815162, again.GetInt("kills", 3).Get());
        Assert.Equal(0.625f, again.GetFloat("volume", 1f).Get());
        Assert.Equal("Dana plays fair", again.GetString("motto", "none").Get());
        Assert.Empty(captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_wrong_key_gives_the_default_with_a_warning()
    {
        var prefs = Open(SecureMeTests.Key);
        prefs.SetInt("kills", 12);
        prefs.SetString("motto", "hello");
        prefs.Save();

        var other = Open("another0key0of0thirty0two0chars0");

        // A failed decryption gives the caller's default and logs one warning per read, naming the
        // method and the key; two reads therefore make two warnings.
        Assert.Equal(5, other.GetInt("kills", 5).Get());
        Assert.Equal("none", other.GetString("motto", "none").Get());
        var warnings = captured.Messages(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("SecurePrefs::GetInt: the value of 'kills' does not decrypt with this key", warnings[0], StringComparison.Ordinal);
        Assert.Contains("SecurePrefs::GetString: the value of 'motto'", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Defaults_missing_keys_and_texts_that_are_no_numbers()
    {
        var store = new PreferenceStore();
        var cipher = new SecureMe(SecureMeTests.Key);
        var prefs = new SecurePrefs(store, cipher, log);

        // A key that was never stored gives the default, or 0 or the empty text when none is
        // passed. It is not a decryption failure, so no warning is expected.
        Assert.Equal(9, prefs.GetInt("never", 9).Get());
        Assert.Equal(0, prefs.GetInt("never").Get());
        Assert.Equal(2.5f, prefs.GetFloat("never", 2.5f).Get());
        Assert.Equal("", prefs.GetString("never").Get());

        prefs.SetString("empty", "");
        // A stored empty text counts as no value: the default comes back for the string, and
        // likewise 4 for the int read of the same key.
        Assert.Equal("fallback", prefs.GetString("empty", "fallback").Get());
        Assert.Equal(4, prefs.GetInt("empty", 4).Get());

        // A text that decrypts but is no number reads 0, not the default.
        prefs.SetString("word", "eleven");
        Assert.Equal(0, prefs.GetInt("word", 4).Get());
        Assert.Equal(0f, prefs.GetFloat("word", 4f).Get());

        Assert.True(prefs.HasKey("word"));
        prefs.DeleteKey("word");
        Assert.False(prefs.HasKey("word"));
        prefs.SetInt("a", 1);
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("a"));
        // Covers the whole test: missing keys, empty texts and texts that are no numbers all pass
        // without a warning, which is kept for values that do not decrypt.
        Assert.Empty(captured.Messages(LogLevel.Warning));
    }
}
