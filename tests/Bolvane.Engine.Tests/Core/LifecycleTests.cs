/*
 * Pins down when and in what order the world calls a component's lifecycle methods. Recorders
 * write into one shared journal, and tests compare it before and after running frames, clearing it
 * between steps so that a list holds only what the last step caused. Objects are mostly created
 * inside Enter, or by passing the world to the constructor. Calls made at once, such as Awake, are
 * told apart from those that wait for a frame, such as Start.
 */
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_component_runs_its_lifecycle_in_order()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Recorder r;
        using (t.Enter())
        {
            r = new GameObject("a").AddComponent(new Recorder { Journal = journal });
        }
        // Both calls come from within AddComponent, as no frame has run yet; Start waits for the
        // first one.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        t.Frames(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        GameObject.Destroy(r.GameObject);
        // Destroy only marks the object: nothing is called and it still counts as alive until the
        // frame ends.
        Assert.Empty(journal);
        Assert.True(GameObject.IsAlive(r.GameObject));
        t.Frames(1);
        // Destroy waits for the end of the frame, so the frame still updates it.
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.False(GameObject.IsAlive(r.GameObject));

        // A further frame must find nothing left to call on the destroyed component.
        journal.Clear();
        t.Frames(1);
        Assert.Empty(journal);
    }

    [Fact]
    public void Deactivation_reaches_children_and_activation_wakes_late_components()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        using (t.Enter())
        {
            var parent = new GameObject("p");
            var child = new GameObject("c", parent.Transform);
            child.AddComponent(new Recorder { Journal = journal });
            t.Frames(1);
            journal.Clear();

            parent.SetActive(false);
            Assert.False(child.ActiveInHierarchy);
            // ActiveSelf is the child's own switch and is untouched by the parent; only
            // ActiveInHierarchy combines the two.
            Assert.True(child.ActiveSelf);
            Assert.Equal(["c.OnDisable"], journal);

            // A component added to an inactive object wakes when the object becomes active.
            var late = new GameObject("late", child.Transform).AddComponent(new Recorder { Journal = journal });
            t.Frames(1);
            // The new component gets not even Awake while its object is inactive.
            Assert.Equal(["c.OnDisable"], journal);

            parent.SetActive(true);
            // The first recorder was awake before, so it only gets OnEnable; the late one gets
            // Awake as well. Parents come before children.
            Assert.Equal(["c.OnDisable", "c.OnEnable", "late.Awake", "late.OnEnable"], journal);
            journal.Clear();
            t.Frames(1);
            // Start runs once per component, so only the late one has it here. All updates are
            // done before the first late update.
            Assert.Equal(["late.Start", "c.Update", "late.Update", "c.LateUpdate", "late.LateUpdate"], journal);
            Assert.True(late.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void Destroy_at_once_removes_the_whole_tree_and_a_disabled_component_gets_no_update()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        using (t.Enter())
        {
            var root = new GameObject("r");
            var child = new GameObject("k", root.Transform);
            child.AddComponent(new Recorder { Journal = journal });
            var off = new GameObject("off").AddComponent(new Recorder { Journal = journal });
            // Switched off after AddComponent, so Awake and OnEnable have already run; only Start
            // and the updates are held back.
            off.Enabled = false;
            t.Frames(1);
            Assert.DoesNotContain("off.Start", journal);
            Assert.DoesNotContain("off.Update", journal);
            journal.Clear();

            // Unlike Destroy this does not wait: the calls are in the journal before another frame
            // runs.
            GameObject.DestroyImmediate(root);
            Assert.Equal(["k.OnDisable", "k.OnDestroy"], journal);
            Assert.True(child.IsDestroyed);
            Assert.Null(t.World.Find("k"));

            // Start was postponed and not lost, so it comes with the first frame after enabling.
            off.Enabled = true;
            t.Frames(1);
            Assert.Contains("off.Start", journal);
            Assert.Contains("off.Update", journal);
        }
    }

    [Fact]
    public void Templates_wake_their_components_after_the_whole_tree_is_built()
    {
        using var t = new TestWorld();
        // Stays null if Awake never runs, which keeps that apart from a count of 0.
        int? childrenSeenOnAwake = null;
        t.World.Templates.Register("thing", w =>
        {
            var root = new GameObject(w, "thing");
            // Added before the children exist. If Awake ran inside AddComponent, as it does
            // outside a template, it would see 0 children and not 2.
            root.AddComponent(new CountChildrenOnAwake(n => childrenSeenOnAwake = n));
            new GameObject("a", root.Transform);
            new GameObject("b", root.Transform);
            return root;
        });
        using (t.Enter())
        {
            var made = GameObject.Instantiate("thing", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
            Assert.Equal(2, childrenSeenOnAwake);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
            // An unknown template name is an exception for the caller, not a null object.
            Assert.Throws<KeyNotFoundException>(() => GameObject.Instantiate("nothing", default, System.Numerics.Quaternion.Identity));
        }
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        using (t.Enter())
        {
            // Created before the good one, so that an exception ending the update pass would show
            // as a missing entry.
            new GameObject("bad").AddComponent<Throws>();
            new GameObject("good").AddComponent(new Recorder { Journal = journal });
        }
        t.Frames(1);
        Assert.Contains("good.Update", journal);
        Assert.Contains(t.Captured.Messages(Logging.LogLevel.Error), m => m.StartsWith("Throws::Update: ", StringComparison.Ordinal));
    }

    private sealed class CountChildrenOnAwake(Action<int> seen) : Component
    {
        /// <summary>
        /// Passes a callback that does nothing, so Awake can call it without a null check.
        /// </summary>
        public CountChildrenOnAwake() : this(_ => { }) { }

        protected internal override void Awake() => seen(Transform.ChildCount);
    }

    private sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
