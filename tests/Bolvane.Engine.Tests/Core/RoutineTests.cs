/*
 * Tests routines, iterators that a component runs in steps as frames pass. StartRoutine runs the
 * body up to its first yield at once, and each frame then resumes it when the yielded wait is
 * over. The tests pass their own frame length, so that waits in seconds become a known number of
 * frames, and read progress from a log list or a tick counter. They also cover what ends a routine
 * early.
 */
using System.Collections;
using Bolvane.Engine.Core;
using Bolvane.Engine.Routines;

namespace Bolvane.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing of its own; it is only something to start routines on, and its class name
    /// appears in the error log.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// Logs before and after each kind of wait, so the log shows how far the body has come. Without
    /// a condition the last wait is left out.
    /// </summary>
    private static IEnumerator Waits(List<string> log, float seconds, Func<bool>? until = null)
    {
        log.Add("begin");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(seconds);
        log.Add("seconds");
        if (until is not null) yield return new WaitUntil(until);
        log.Add("end");
    }

    [Fact]
    public void Waits_a_frame_then_seconds_then_a_condition()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var flag = false;
        using (t.Enter())
        {
            var host = new GameObject("h").AddComponent<Host>();
            var r = host.StartRoutine(Waits(log, 1f, () => flag));
            // No frame has run yet: the first part of the body belongs to StartRoutine itself.
            Assert.Equal(["begin"], log);

            t.Frames(1, 0.1f);
            Assert.Equal(["begin", "frame"], log);
            t.Frames(9, 0.1f); // 0.9 s after the wait began
            Assert.Equal(["begin", "frame"], log);
            // The tenth frame of 0.1 s completes the wait of 1 s.
            t.Frames(1, 0.1f);
            Assert.Equal(["begin", "frame", "seconds"], log);
            t.Frames(3, 0.1f);
            // The condition is still false, so the routine stays alive without logging anything.
            Assert.True(r.IsRunning);
            // The condition reads this captured variable, so the next frame sees the change and
            // runs the body to its end.
            flag = true;
            t.Frames(1, 0.1f);
            Assert.Equal(["begin", "frame", "seconds", "end"], log);
            Assert.False(r.IsRunning);
        }
    }

    public static TheoryData<string> Endings => new() { "deactivate", "deactivate parent", "destroy", "stop", "stop all" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_stops_with_its_object_or_when_cancelled(string ending)
    {
        using var t = new TestWorld();
        var ticks = 0;
        using (t.Enter())
        {
            var parent = new GameObject("p");
            var host = new GameObject("h", parent.Transform).AddComponent<Host>();
            var r = host.StartRoutine(Forever(() => ticks++));
            t.Frames(3);
            // One tick from StartRoutine and one from each of the three frames.
            Assert.Equal(4, ticks);

            // There is no default case: a new name in Endings without a case here leaves the
            // routine running and fails the checks below.
            switch (ending)
            {
                case "deactivate": host.GameObject.SetActive(false); break;
                case "deactivate parent": parent.SetActive(false); break;
                case "destroy": GameObject.DestroyImmediate(host.GameObject); break;
                case "stop": host.StopRoutine(r); break;
                case "stop all": host.StopAllRoutines(); break;
            }
            t.Frames(3);
            Assert.Equal(4, ticks);
            Assert.False(r.IsRunning);

            // Reactivating does not bring a stopped routine back.
            if (!host.IsDestroyed)
            {
                // Switches on both objects, so one block serves either kind of deactivation; a
                // destroyed host is skipped above.
                parent.SetActive(true);
                host.GameObject.SetActive(true);
                t.Frames(2);
                Assert.Equal(4, ticks);
            }
        }
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start_and_a_failing_one_is_logged()
    {
        using var t = new TestWorld();
        var ticks = 0;
        using (t.Enter())
        {
            var host = new GameObject("h").AddComponent<Host>();
            host.GameObject.SetActive(false);
            var r = host.StartRoutine(Forever(() => ticks++));
            // The caller still gets a routine object to ask, but the body has not run even to its
            // first yield.
            Assert.False(r.IsRunning);
            Assert.Equal(0, ticks);

            host.GameObject.SetActive(true);
            // Fails yields once before it throws, so the exception comes out during a frame and
            // not from StartRoutine.
            var failing = host.StartRoutine(Fails());
            t.Frames(1);
            Assert.False(failing.IsRunning);
            Assert.True(t.Captured.Contains("Host::Routine: System.InvalidOperationException: broken"));
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_one()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        using (t.Enter())
        {
            var host = new GameObject("h").AddComponent<Host>();
            host.StartRoutine(Outer(log));
            // Both bodies have begun by now, but the inner wait of 0.5 s is not over after 0.25 s.
            t.Frames(1, 0.25f);
            Assert.Equal(["outer", "inner"], log);
            // Two more frames add 0.5 s, and the outer body must resume within them, with no extra
            // frame after the inner one ends.
            t.Frames(2, 0.25f);
            Assert.Equal(["outer", "inner", "inner done", "outer done"], log);
        }

        static IEnumerator Outer(List<string> log)
        {
            log.Add("outer");
            // Yields the iterator itself, without starting it on the host; the outer body stays
            // here until it has run out.
            yield return Inner(log);
            log.Add("outer done");
        }

        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.5f);
            log.Add("inner done");
        }
    }

    /// <summary>
    /// Never ends by itself, so a stop in the ticks can only come from outside. It ticks before it
    /// yields, hence the first tick on starting.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Fails()
    {
        yield return null;
        throw new InvalidOperationException("broken");
    }
}
