/*
 * Drives PreferenceStore against a real file in a temporary folder, which is made for each test
 * case and deleted in Dispose. A restart is played by calling Open again: the new store shares
 * nothing with the old one but the path and the log sink, so its values must come from disk. The
 * sink lets a test tell a quiet load from one that warned.
 */
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;

namespace Bolvane.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bolvane-prefs-").FullName;
    private readonly CaptureLogSink captured = new();

    /// <summary>
    /// Hides System.IO.File inside this class, so calls to the static file methods below spell out
    /// the namespace.
    /// </summary>
    private string File => Path.Combine(folder, "prefs.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private PreferenceStore Open() => new(File, new Log(captured));

    [Fact]
    public void Values_survive_a_restart_and_each_key_has_one_type()
    {
        var store = Open();
        store.SetString("player", "Bolv-42");
        store.SetInt("kills", 7);
        store.SetFloat("joystickSize", 0.25f);
        store.SetInt("retyped", 1);
        // The later set changes the key's type: after reloading, GetFloat gives 2.5 and GetInt
        // falls back to 0 instead of converting.
        store.SetFloat("retyped", 2.5f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = Open();
        Assert.Equal("Bolv-42", again.GetString("player"));
        Assert.Equal(7, again.GetInt("kills"));
        Assert.Equal(0.25f, again.GetFloat("joystickSize"));
        Assert.Equal(2.5f, again.GetFloat("retyped"));
        Assert.Equal(0, again.GetInt("retyped"));
        Assert.False(again.HasKey("gone"));
        // This key was never set, so the caller's own default comes back, and the next line shows
        // that this logs nothing.
        Assert.Equal(0.5f, again.GetFloat("swipeSmoothing", 0.5f));
        Assert.Empty(captured.Entries);

        again.DeleteAll();
        // The clearing is saved before a third store opens the file, so the check is on what disk
        // holds and not on memory.
        again.Save();
        Assert.False(Open().HasKey("player"));
    }

    [Fact]
    public void A_torn_write_leaves_the_previous_file_whole()
    {
        var store = Open();
        store.SetString("player", "before");
        store.Save();

        // A crash while writing leaves only a partial temporary file behind.
        System.IO.File.WriteAllText(File + ".tmp", "{\"strings\":{\"player\":\"af");
        // Loading reads only the real file, so the partial temporary file beside it has no effect.
        Assert.Equal("before", Open().GetString("player"));

        var next = Open();
        next.SetString("player", "after");
        Assert.True(next.Save());
        Assert.Equal("after", Open().GetString("player"));
        // The save wrote through a file of its own and left nothing behind; the torn one is not its to take.
        Assert.Equal([File + ".tmp"], Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Two_stores_saving_one_file_at_once_never_collide()
    {
        const int saves = 300;
        var stores = new[] { Open(), Open() };
        var results = new bool[stores.Length][];
        // Holds both threads until each is ready, so that their saves overlap instead of running
        // one after the other.
        using var start = new Barrier(stores.Length);
        var threads = stores.Select((store, i) => new Thread(() =>
        {
            results[i] = new bool[saves];
            start.SignalAndWait();
            for (var n = 0; n < saves; n++)
            {
                store.SetInt("n", n);
                store.SetString("by", "store" + i);
                // The result is kept and asserted after the joins, because a failed assert thrown
                // on a plain thread would bring down the test process.
                results[i][n] = store.Save();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(results, r => Assert.All(r, Assert.True));
        Assert.Empty(captured.Entries);
        var last = Open();
        // Each store's last save holds 299, so whichever lands last leaves that number; the
        // default of -1 would reveal a lost key.
        Assert.Equal(saves - 1, last.GetInt("n", -1));
        Assert.Contains(last.GetString("by"), new[] { "store0", "store1" });
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"strings\":{\"player\":\"tor")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("{\"ints\":{\"kills\":1.5}}")]
    [InlineData("")]
    public void An_unreadable_file_gives_an_empty_store_and_a_warning(string content)
    {
        // The contents fail in different ways: JSON cut off inside a string, no JSON, a literal
        // null, a fraction where a whole number belongs, and an empty file.
        System.IO.File.WriteAllText(File, content);
        var store = Open();
        Assert.False(store.HasKey("player"));
        Assert.False(store.HasKey("kills"));
        Assert.Contains(captured.Messages(LogLevel.Warning), m => m.StartsWith("PreferenceStore::Load: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        // Nothing has been saved yet, so the folder is empty. A missing file is the normal first
        // start and must not warn as a damaged one does.
        var store = Open();
        Assert.Equal("none", store.GetString("player", "none"));
        Assert.Empty(captured.Entries);
    }
}
