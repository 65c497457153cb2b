using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content.Sounds;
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
    public const string HitEffectName = "HitEffect";
    public const string HitEffectBloodName = "HitEffectBlood";

    /// <summary>The tag of a weapon's physical body, by which a player walking into it knows it.</summary>
    public const string BodyTag = "Weapon";

    private static readonly Color FlashColor = new(1f, 0.78f, 0.3f);
    private static readonly Color DustColor = new(0.92f, 0.86f, 0.7f);
    private static readonly Color SparkColor = new(1f, 0.9f, 0.5f);
    private static readonly Color BloodColor = new(0.75f, 0.02f, 0.02f);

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
            if (!stats.IsFirearm) return;
            // Heard where the weapon is, by every peer.
            root.AddComponent<AudioSource>().Spatial = true;
            var sounds = SoundBank.Of(world);
            holderOfStats.audioFire = sounds.Shot(stats.Model);
            holderOfStats.audioClipOut = sounds.ClipOut;
            holderOfStats.audioClipIn = sounds.ClipIn;
            holderOfStats.audioEmpty = sounds.Empty;
            holderOfStats.hitEffect = Impact(root.Transform);
            holderOfStats.hitEffectBlood = Blood(root.Transform);
        });
        return root;
    }

    /// <summary>
    /// Dust and sparks thrown back off the surface. Its particles live in the world, so the weapon moving
    /// on leaves them where they were struck; each shot adds a burst, so every pellet of a spread shows.
    /// </summary>
    private static ParticleSystem Impact(Transform root)
    {
        var effect = new GameObject(HitEffectName, root).AddComponent<ParticleSystem>();
        effect.BurstCount = 20;
        effect.StartLifetime = 0.7f;
        effect.StartSpeed = 2.2f;
        effect.StartSize = 0.12f;
        effect.StartColor = SparkColor;
        effect.EndColor = DustColor.WithAlpha(0f);
        effect.GravityModifier = 0.6f;
        effect.SpreadAngle = 50f;
        return effect;
    }

    private static ParticleSystem Blood(Transform root) => BloodSpray(root, HitEffectBloodName);

    /// <summary>A red spray off the body struck, falling: a shot's, or the knife's.</summary>
    public static ParticleSystem BloodSpray(Transform root, string name)
    {
        var effect = new GameObject(name, root).AddComponent<ParticleSystem>();
        effect.BurstCount = 20;
        effect.StartLifetime = 0.6f;
        effect.StartSpeed = 1.8f;
        effect.StartSize = 0.1f;
        effect.StartColor = BloodColor;
        effect.EndColor = BloodColor.WithAlpha(0f);
        effect.GravityModifier = 1f;
        effect.SpreadAngle = 70f;
        return effect;
    }
}
