/*
 * Builds every weapon template in a physics world and checks the tree it makes: a root with the
 * stats, a Model holder under it, and under that a Body with collider, rigidbody, boxes and muzzle
 * flash. Two states are covered. As instantiated the weapon is carried, with collider and gravity
 * off; the drop test switches both on itself, pushes the body and waits for it to settle. Each
 * test owns and disposes its TestWorld, and BodyOf and Corners give the tests the body and the box
 * corners to measure.
 */
using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content.Weapons;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Tests.Content.Weapons;

public class WeaponTemplatesTests
{
    /// <summary>
    /// Covers models that are not firearms too, so the grenade also needs four boxes and a muzzle
    /// flash.
    /// </summary>
    public static TheoryData<Model> Models => [.. Enum.GetValues<Model>()];

    /// <summary>
    /// The caller owns the returned world and has to dispose it.
    /// </summary>
    private static TestWorld WorldWithWeapons()
    {
        var test = new TestWorld();
        WeaponTemplates.Register(test.World);
        return test;
    }

    /// <summary>
    /// Goes by position, not by name: a child put before the holder or the body in the tree would
    /// be returned instead.
    /// </summary>
    private static GameObject BodyOf(GameObject weapon) => weapon.Transform.GetChild(0).GetChild(0).GameObject;

    private static IEnumerable<Vector3> Corners(Transform frame, Vector3 center, Vector3 size)
    {
        for (var corner = 0; corner < 8; corner++)
        {
            // Bits 0, 1 and 2 of the number pick the side on x, y and z. Corner 5 is binary 101,
            // so (1, -1, 1); with size (2, 4, 6) around zero that is the point (1, -2, 3) before
            // the frame's transform.
            var sign = new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            yield return frame.TransformPoint(center + sign * size / 2f);
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_template_builds_root_holder_and_body_in_the_carried_state(Model model)
    {
        using var test = WorldWithWeapons();
        var weapon = test.World.Templates.Instantiate(model.ToString(), new Vector3(0, 1.5f, 0), Quaternion.Identity);

        Assert.Equal(model.ToString(), weapon.Name);
        var holderOfStats = weapon.GetComponent<WeaponStatsHolder>();
        Assert.NotNull(holderOfStats);
        // The very same object as the table row, not an equal copy.
        Assert.Same(WeaponTable.Of(model), holderOfStats.stats);
        var holder = weapon.Transform.GetChild(0);
        Assert.Equal("Model", holder.Name);
        Assert.Equal(holderOfStats.stats.ModelPos, holder.LocalPosition);

        var body = BodyOf(weapon);
        Assert.Equal("Body", body.Name);
        Assert.Equal("Weapon", body.Tag);
        var collider = body.GetComponent<BoxCollider>();
        var rigidbody = body.GetComponent<Rigidbody>();
        Assert.NotNull(collider);
        Assert.NotNull(rigidbody);
        Assert.False(collider.Enabled);
        Assert.False(rigidbody.UseGravity);
        Assert.NotEmpty(body.GetComponentsInChildren<MeshRenderer>());

        var flash = holderOfStats.muzzleFlash;
        Assert.Equal("MuzzleFlash", flash.Name);
        // The flash hangs on the body, not on the root, so it goes along when the body is thrown.
        Assert.Same(body.Transform, flash.Transform.Parent);
        Assert.False(flash.ActiveSelf);

        // Carried: it neither falls nor blocks a cast through where it is.
        test.Seconds(1f);
        // Compared without tolerance: a single frame of gravity would already show.
        Assert.Equal(new Vector3(0, 1.5f, 0), body.Transform.Position);
        Assert.Equal(Vector3.Zero, rigidbody.Velocity);
        Assert.Equal(Vector3.Zero, rigidbody.AngularVelocity);
        // The ray runs from height 3 down to -2, straight through the weapon at 1.5. This world
        // has no floor, so any hit would be the weapon's own collider.
        Assert.False(test.World.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out _, 5f));
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_model_points_along_z_from_its_grip_and_its_collider_holds_every_box(Model model)
    {
        using var test = WorldWithWeapons();
        var weapon = test.World.Templates.Instantiate(model.ToString());
        var body = BodyOf(weapon);
        var collider = body.GetComponent<BoxCollider>()!;
        var min = collider.Center - collider.Size / 2f;
        var max = collider.Center + collider.Size / 2f;
        // Slack for the rounding picked up on the way to world space and back.
        var inside = new Vector3(1e-4f);

        var parts = body.GetComponentsInChildren<MeshRenderer>();
        Assert.True(parts.Count >= 4, $"{model} is only {parts.Count} boxes");
        foreach (var part in parts)
        foreach (var corner in Corners(part.Transform, part.Mesh.Offset, part.Mesh.Size))
        {
            // Corners come in world space and are taken back into the body's frame, where the
            // collider's bounds are given, so turned or nested boxes are measured correctly.
            var local = body.Transform.InverseTransformPoint(corner);
            // Clamping leaves a point unchanged only if it already lies within the bounds.
            Assert.True(Vector3.Clamp(local, min - inside, max + inside) == local, $"{part.Name} of {model} sticks out of the collider at {local}");
        }
        // Every face of the collider touches some box: the collider is no bigger than the model.
        var drawnMin = new Vector3(float.MaxValue);
        // Both start at the opposite extreme, so the first corner replaces them.
        var drawnMax = new Vector3(float.MinValue);
        foreach (var part in parts)
        foreach (var corner in Corners(part.Transform, part.Mesh.Offset, part.Mesh.Size))
        {
            drawnMin = Vector3.Min(drawnMin, body.Transform.InverseTransformPoint(corner));
            drawnMax = Vector3.Max(drawnMax, body.Transform.InverseTransformPoint(corner));
        }
        Assert.True(Vector3.Distance(min, drawnMin) < 1e-4f && Vector3.Distance(max, drawnMax) < 1e-4f, $"{model}'s collider is larger than its model");

        // The grip is where the hand closes, the barrel reaches forward further than the stock back, and the
        // flash sits on the front face, on the middle line.
        Assert.True(Vector3.Clamp(Vector3.Zero, min, max) == Vector3.Zero, $"{model}'s grip is outside its model");
        // With z running from -0.2 to 0.6 the reach is 0.6 forward against 0.2 back, which passes.
        Assert.True(max.Z > -min.Z, $"{model} points backwards");
        var muzzle = body.Transform.InverseTransformPoint(weapon.GetComponent<WeaponStatsHolder>()!.muzzleFlash.Transform.Position);
        Assert.Equal(max.Z, muzzle.Z, 1e-4f);
        Assert.Equal(0f, muzzle.X, 1e-4f);
        Assert.InRange(muzzle.Y, min.Y, max.Y);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_dropped_weapon_is_thrown_forward_falls_onto_the_floor_and_comes_to_rest(Model model)
    {
        using var test = WorldWithWeapons();
        var floor = new GameObject(test.World, "Floor");
        // The box is 1 thick, so its centre at -0.5 puts the top at height 0, which the check on
        // the lowest corner relies on.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        // A heading off the world axes, so push and distance have to be taken along the weapon's
        // own forward.
        var facing = MathUtil.Euler(0f, 30f, 0f);
        var weapon = test.World.Templates.Instantiate(model.ToString(), new Vector3(0, 1.4f, 0), facing);
        var body = BodyOf(weapon);
        var collider = body.GetComponent<BoxCollider>()!;
        var rigidbody = body.GetComponent<Rigidbody>()!;
        test.Frames(2);

        // Does by hand what dropping requires: without the collider the body would sink through
        // the floor, and without gravity it would never land.
        collider.Enabled = true;
        rigidbody.UseGravity = true;
        rigidbody.AddForce(weapon.Transform.Forward * 20f, ForceMode.Impulse);
        test.Seconds(6f);
        var rest = body.Transform.Position;
        // One more second after the rest position was noted exposes slow creeping that a low speed
        // alone would hide.
        test.Seconds(1f);

        Assert.True(Vector3.Distance(rest, body.Transform.Position) < 0.01f, $"{model} still moves");
        Assert.InRange(rigidbody.Velocity.Length(), 0f, 0.05f);
        // The weapon started above the origin, so its rest position with the height removed is the
        // distance travelled.
        var along = Vector3.Dot(rest with { Y = 0 }, weapon.Transform.Forward);
        Assert.InRange(along, 1f, 15f);
        // The body may settle on any side, so the lowest of all eight turned corners is compared
        // with the floor top.
        var lowest = Corners(body.Transform, collider.Center, collider.Size).Min(c => c.Y);
        Assert.InRange(lowest, -0.02f, 0.02f);
        Assert.True(test.World.Physics.Raycast(body.Transform.TransformPoint(collider.Center) + Vector3.UnitY * 3, -Vector3.UnitY, out var hit, 5f));
        // The ray from above must meet the weapon before the floor: once dropped it can be found
        // by a cast, unlike when carried.
        Assert.Same(collider, hit.Collider);
    }
}
