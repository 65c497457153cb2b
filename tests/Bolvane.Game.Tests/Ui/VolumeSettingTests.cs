/*
 * Two worlds in turn use one preference file and so play two runs of the game. The first builds
 * the settings page, reads its slider, moves it and saves; the second calls VolumeSetting.Apply
 * without any page and must come up with the saved volume.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Engine.Ui;
using Bolvane.Game.Content;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Ui;

/// <summary>The volume slider of the settings page: what it shows, what it changes and what it keeps.</summary>
public sealed class VolumeSettingTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    // stored before (null: never set) → slider shown, then the player slides to 0.25
    [InlineData(null, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0f, 0f)]
    public void The_slider_shows_the_stored_volume_and_a_change_is_heard_at_once_and_kept_for_the_next_run(float? stored, float shown)
    {
        var path = Path.Combine(dir.Path, "prefs.json");
        var log = new Log(new CaptureLogSink());
        using (var world = new World("test", clock: new ManualClock(), seed: 1, log: log))
        {
            world.Preferences = new PreferenceStore(path, log);
            // With null the key is left unset and the volume is 1. A stored 0 must stay 0, so a
            // muted player is not taken for one who never chose.
            if (stored is { } v) world.Preferences.SetFloat(VolumeSetting.Key, v);
            var slider = Slider(world);
            Assert.Equal(shown, slider.Value);
            VolumeSetting.Apply(world);
            Assert.Equal(shown, world.Audio.Volume);

            // Moving the slider has to change the audio volume by itself, as Apply is not called
            // again here.
            slider.Value = 0.25f;
            Assert.Equal(0.25f, world.Audio.Volume);
            // Writes the file that the second world's store reads; the two worlds share nothing
            // else but the log.
            world.Preferences.Save();
        }
        using var next = new World("test", clock: new ManualClock(), seed: 1, log: log);
        next.Preferences = new PreferenceStore(path, log);
        VolumeSetting.Apply(next);
        Assert.Equal(0.25f, next.Audio.Volume);
    }

    private static Slider Slider(World world)
    {
        // Filled in by the callback, which Build has to run before it returns.
        Slider slider = null!;
        world.Build(() =>
        {
            var root = new GameObject(world, "Root");
            var panel = GameScene.Settings(root.Transform);
            // Inactive objects are searched too, so the slider is found even on a page that is
            // closed. It carries the preference key as its name.
            slider = panel.GetComponentsInChildren<Slider>(includeInactive: true).Single(s => s.Name == VolumeSetting.Key);
        });
        return slider;
    }

    private sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Inside this class Path means this property and hides System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("bolvane-volume-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
