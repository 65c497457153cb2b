/*
 * Drives a TestWorld with components and hooks that throw, then reads the captured error lines to
 * see how the frame copes. Faulty throws in a chosen phase and at a chosen rate, while a Recorder
 * next to it proves that the frames went on. Expected line counts follow from simulated time, at
 * one line a second for each source of errors.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Engine.Tests.Core;

/// <summary>
/// A component or a frame hook that throws is logged with its class and the exception, at most once a
/// second, and the frame goes on; a component whose update throws every time is disabled after a while,
/// one that only throws now and then is not.
/// </summary>
public sealed class FaultGuardTests
{
    /// <summary>
    /// The phase both selects the method that throws and forms the prefix of the expected log
    /// lines.
    /// </summary>
    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_component_that_keeps_throwing_is_logged_once_a_second_then_disabled(string phase)
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Faulty bad;
        using (t.Enter())
        {
            // Phase is set in the initializer, so it is in place before the component joins the
            // world.
            bad = new GameObject("bad").AddComponent(new Faulty { Phase = phase });
            new GameObject("good").AddComponent(new Recorder { Journal = journal });
        }

        t.Seconds(1.5f);
        Assert.True(bad.Enabled);
        // Throwing from the first frame, it gets a line at once and one a second later; the third
        // would be due only after 2 s.
        Assert.Equal(2, Lines(t, $"Faulty::{phase}: ").Count);
        Assert.Contains(Lines(t, $"Faulty::{phase}: "), m => m.Contains("more held back since the last line; now: System.InvalidOperationException: boom", StringComparison.Ordinal));

        // Now 3.5 s in all, so the limit for disabling must fall between 1.5 and 3.5 s of constant
        // throwing.
        t.Seconds(2f);
        Assert.False(bad.Enabled);
        var disabled = Assert.Single(Lines(t, "World::Guard: "));
        Assert.StartsWith($"World::Guard: Faulty on 'bad' threw in {phase} ", disabled, StringComparison.Ordinal);
        Assert.EndsWith(": disabled", disabled, StringComparison.Ordinal);
        // Calls goes up before each throw, so a count that stands still proves the method is no
        // longer called.
        var calls = bad.Calls;
        t.Frames(10);
        Assert.Equal(calls, bad.Calls);
        // The good component ran in every frame.
        Assert.Equal(t.World.FrameCount, journal.Count(j => j == "good.Update"));
    }

    [Fact]
    public void A_component_that_throws_now_and_then_stays_enabled()
    {
        using var t = new TestWorld();
        Faulty bad;
        // Throws on calls 2, 4, 6 and so on; the good call between two throws is what must keep it
        // enabled.
        using (t.Enter()) bad = new GameObject("bad").AddComponent(new Faulty { Phase = "Update", Every = 2 });

        t.Seconds(5f);

        Assert.True(bad.Enabled);
        Assert.Empty(Lines(t, "World::Guard: "));
        // Five seconds hold five or six lines, depending on where the first and last fall.
        Assert.InRange(Lines(t, "Faulty::Update: ").Count, 5, 6);
    }

    [Fact]
    public void A_frame_hook_that_throws_keeps_neither_the_other_hooks_nor_the_frame_from_running()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var after = 0;
        using (t.Enter()) new GameObject("good").AddComponent(new Recorder { Journal = journal });
        t.World.BeforeUpdate += () => throw new InvalidOperationException("poll failed");
        // Added after the throwing hook on purpose: invoking the event as a whole would stop at
        // the first exception and leave this count at 0.
        t.World.BeforeUpdate += () => after++;

        t.Seconds(2.5f);

        Assert.Equal(t.World.FrameCount, after);
        Assert.Equal(t.World.FrameCount, journal.Count(j => j == "good.Update"));
        // Lines at about 0, 1 and 2 seconds make three in 2.5 s.
        Assert.Equal(3, Lines(t, "World::BeforeUpdate: ").Count);
    }

    [Fact]
    public void A_phase_of_the_frame_that_throws_is_logged_and_the_next_frames_run()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        using (t.Enter()) new GameObject("good").AddComponent(new Recorder { Journal = journal });
        t.World.Scenes.Register("Broken", 5, (w, _) => new GameObject(w, "thing"));
        // Runs when the load is carried out at the end of the frame, so the exception surfaces in
        // that phase and not in the LoadScene call.
        t.World.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener failed");

        // Additive, because a single load would destroy the recorder's object as well.
        t.World.Scenes.LoadScene("Broken", Scenes.LoadSceneMode.Additive);
        t.Frames(3);

        Assert.StartsWith("World::EndFrame: System.InvalidOperationException: listener failed", Assert.Single(Lines(t, "World::EndFrame: ")), StringComparison.Ordinal);
        Assert.Equal(3, journal.Count(j => j == "good.Update"));
        // The listener's failure does not undo the load.
        Assert.True(t.World.Scenes.IsLoaded("Broken"));
    }

    /// <summary>
    /// Looks at error level only, so the same text logged at another level is not found.
    /// </summary>
    private static List<string> Lines(TestWorld t, string prefix) =>
        t.Captured.Messages(LogLevel.Error).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private sealed class Faulty : Component
    {
        public string Phase = "Update";

        /// <summary>Throws in one call of this many.</summary>
        public int Every = 1;

        public int Calls;

        protected internal override void Update()
        {
            if (Phase == "Update") Fail();
        }

        protected internal override void LateUpdate()
        {
            if (Phase == "LateUpdate") Fail();
        }

        /// <summary>
        /// Counts the call first, then throws when the count is a multiple of Every: 1 throws each
        /// time, 2 on every second call. Every must not be 0, since the remainder would then fail
        /// with a different exception.
        /// </summary>
        private void Fail()
        {
            if (++Calls % Every == 0) throw new InvalidOperationException("boom");
        }
    }
}
