/*
 * Checks which components a frame updates and in what order. Components are added inside
 * t.Enter(), which supplies the world that a bare new GameObject joins. t.Frames then runs the
 * frames, and the counters and the shared journal are read afterwards.
 */
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Core;

/// <summary>A frame calls only the update phases a component's type has, inherited ones included, in the order the components came.</summary>
public class UpdatePhaseTests
{
    [Fact]
    public void Inherited_updates_run_and_the_order_of_the_others_is_kept()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        UpdateCounter own;
        InheritedUpdateCounter inherited;
        using (t.Enter())
        {
            new GameObject("a").AddComponent(new Recorder { Journal = journal });
            own = new GameObject("own").AddComponent<UpdateCounter>();
            inherited = new GameObject("inherited").AddComponent<InheritedUpdateCounter>();
            new GameObject("b").AddComponent(new Recorder { Journal = journal });
        }

        t.Frames(3);

        Assert.Equal(3, own.Updates);
        Assert.Equal(3, inherited.Updates);
        // EndsWith keeps the LateUpdate entries as well as the Update ones, and Take(4) is the
        // first frame's worth.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal.Where(e => e.EndsWith("Update", StringComparison.Ordinal)).Take(4));
    }

    [Fact]
    public void A_destroyed_component_is_no_longer_updated()
    {
        using var t = new TestWorld();
        UpdateCounter counter;
        using (t.Enter()) counter = new GameObject("c").AddComponent<UpdateCounter>();
        t.Frames(2);
        GameObject.Destroy(counter.GameObject);
        // Destroy does not act at once: the object still gets this frame's update, so the count is
        // 2 + 1 = 3 and the three frames after it add nothing.
        t.Frames(1);
        t.Frames(3);

        Assert.Equal(3, counter.Updates);
    }
}
