/*
 * Tests the version number by which a cache can tell that a stored world pose is out of date. Each
 * test notes versions, changes one transform in a small tree and compares: the change must show in
 * that transform and those below it, but not above.
 */
using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Tests.Core;

/// <summary>What caches of world poses rely on: a transform's version grows whenever its world pose may have changed.</summary>
public sealed class TransformVersionTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance of the class for each test, so no world is shared.
    /// </summary>
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_change_anywhere_above_grows_the_version_and_a_change_below_does_not()
    {
        var root = new GameObject(t.World, "root").Transform;
        var mid = new GameObject("mid", root).Transform;
        var leaf = new GameObject("leaf", mid).Transform;
        var seen = (root.Version, mid.Version, leaf.Version);

        root.LocalPosition = new Vector3(1, 0, 0);
        Assert.True(leaf.Version > seen.Item3 && mid.Version > seen.Item2 && root.Version > seen.Item1);

        seen = (root.Version, mid.Version, leaf.Version);
        leaf.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        // Equality is needed here: growth above the changed transform would make caches drop poses
        // that still hold.
        Assert.Equal((seen.Item1, seen.Item2), (root.Version, mid.Version));
        Assert.True(leaf.Version > seen.Item3);
    }

    [Fact]
    public void A_move_under_a_parent_that_changed_less_still_grows_the_version_and_so_do_its_children()
    {
        var busy = new GameObject(t.World, "busy").Transform;
        // Fifty changes push this parent's version well above that of the quiet one. A version
        // merely derived from the current parent could then fall on the move, and a cache would
        // miss it.
        for (var i = 0; i < 50; i++) busy.LocalPosition = new Vector3(i, 0, 0);
        var quiet = new GameObject(t.World, "quiet").Transform;
        var mover = new GameObject("mover", busy).Transform;
        var child = new GameObject("child", mover).Transform;
        var seen = (mover.Version, child.Version);

        mover.SetParent(quiet);
        Assert.True(mover.Version > seen.Item1 && child.Version > seen.Item2);

        seen = (mover.Version, child.Version);
        // Destroys the mover along with its parent; even then its version must not go backwards.
        GameObject.DestroyImmediate(quiet.GameObject);
        Assert.True(mover.Version >= seen.Item1);
    }
}
