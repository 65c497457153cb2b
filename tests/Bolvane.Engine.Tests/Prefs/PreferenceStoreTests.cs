using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;

namespace Bolvane.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bolvane-prefs-").FullName;
    private readonly CaptureLogSink captured = new();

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
        Assert.Equal(0.5f, again.GetFloat("swipeSmoothing", 0.5f));
        Assert.Empty(captured.Entries);

        again.DeleteAll();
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
        Assert.Equal("before", Open().GetString("player"));

        var next = Open();
        next.SetString("player", "after");
        Assert.True(next.Save());
        Assert.Equal("after", Open().GetString("player"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Theory]
    [InlineData("{\"strings\":{\"player\":\"tor")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("{\"ints\":{\"kills\":1.5}}")]
    [InlineData("")]
    public void An_unreadable_file_gives_an_empty_store_and_a_warning(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var store = Open();
        Assert.False(store.HasKey("player"));
        Assert.False(store.HasKey("kills"));
        Assert.Contains(captured.Messages(LogLevel.Warning), m => m.StartsWith("PreferenceStore::Load: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        var store = Open();
        Assert.Equal("none", store.GetString("player", "none"));
        Assert.Empty(captured.Entries);
    }
}
