using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Weapons;

namespace Bolvane.Game.Content.Weapons;

/// <summary>
/// The weapon templates, one per row of <see cref="WeaponTable"/>, each registered under its model's
/// name. A weapon object is a root named after the model (the inventory adds "-" and the owner's network
/// id) carrying the values, its first child the model holder at the values' model offset, and the first
/// child of that the physical body: a box collider around the model and a rigid body, tagged
/// "Weapon", with the model's boxes and the hidden muzzle flash under it. A new weapon is in the carried
/// state: collider off, gravity off, at rest.
/// </summary>
public static class WeaponTemplates
{
    public const string HolderName = "Model";
    public const string BodyName = "Body";
    public const string MuzzleFlashName = "MuzzleFlash";

    /// <summary>The tag of a weapon's physical body, by which a player walking into it knows it.</summary>
    public const string BodyTag = "Weapon";

    private static readonly Color FlashColor = new(1f, 0.78f, 0.3f);

    public static void Register(World world)
    {
        foreach (var stats in WeaponTable.All)
            world.Templates.Register(stats.Model.ToString(), w => Build(w, stats));
    }

    /// <summary>Builds one weapon object at the world's origin.</summary>
    public static GameObject Build(World world, WeaponStats stats)
    {
        GameObject root = null!;
        world.Build(() =>
        {
            root = new GameObject(world, stats.Model.ToString());
            var holder = new GameObject(HolderName, root.Transform);
            holder.Transform.LocalPosition = stats.ModelPos;

            var body = new GameObject(BodyName, holder.Transform) { Tag = BodyTag };
            var shape = WeaponModels.Build(stats.Model, body.Transform);
            var collider = body.AddComponent<BoxCollider>();
            collider.Size = shape.Size;
            collider.Center = shape.Center;
            collider.Enabled = false;
            var rigidbody = body.AddComponent<Rigidbody>();
            rigidbody.Mass = WeaponModels.MassOf(stats.Model);
            rigidbody.UseGravity = false;
            rigidbody.Friction = 0.8f;
            rigidbody.AngularDrag = 0.05f;

            var flash = new GameObject(MuzzleFlashName, body.Transform);
            flash.Transform.LocalPosition = shape.Muzzle;
            var billboard = flash.AddComponent<Billboard>();
            billboard.Color = FlashColor;
            billboard.Size = 0.25f;
            flash.AddComponent<MuzzleFlashAnimate>();
            flash.SetActive(false);

            var holderOfStats = root.AddComponent<WeaponStatsHolder>();
            holderOfStats.stats = stats;
            holderOfStats.muzzleFlash = flash;
        });
        return root;
    }
}
