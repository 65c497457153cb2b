using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content.Sounds;
using Bolvane.Game.Weapons;
using Bolvane.Net;

namespace Bolvane.Game.Content.Weapons;

/// <summary>
/// The thrown grenade, a networked sphere on the grenade layer with a bouncy rigid body (held still until
/// the thrower's machine throws it), and the blast it leaves: a burst of fire and smoke with a rumble that
/// removes itself a second later.
/// </summary>
public static class GrenadeTemplates
{
    /// <summary>The thrown grenade's template: the inventory's default.</summary>
    public const string GrenadeName = "ThrownGrenade";

    public const string ExplosionName = "Explosion";

    public const float GrenadeRadius = 0.09f;

    /// <summary>With the default throw strength of 30 the grenade leaves the hand at about 13 units a second.</summary>
    public const float GrenadeMass = 2.5f;

    /// <summary>Placements of a flying grenade are sent this often, in seconds: it moves fast.</summary>
    public const float GrenadeSyncInterval = 0.05f;

    private static readonly Color ShellColor = new(0.28f, 0.32f, 0.18f);
    private static readonly Color FireColor = new(1f, 0.62f, 0.2f);
    private static readonly Color SmokeColor = new(0.35f, 0.33f, 0.3f, 0f);

    public static void Register(World world)
    {
        world.Templates.Register(GrenadeName, BuildGrenade);
        world.Templates.Register(ExplosionName, w => BuildExplosion(w, SoundBank.Of(w).Blast));
    }

    public static GameObject BuildGrenade(World world)
    {
        GameObject root = null!;
        world.Build(() =>
        {
            root = new GameObject(world, GrenadeName) { Layer = Weapon.GrenadeLayer };
            root.AddComponent<NetworkIdentity>().SyncInterval = GrenadeSyncInterval;
            var grenade = root.AddComponent<Explodable>();
            grenade.explosion = ExplosionName;
            root.AddComponent<ExplodableSync>();
            var renderer = root.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Sphere(GrenadeRadius);
            renderer.Color = ShellColor;
            root.AddComponent<SphereCollider>().Radius = GrenadeRadius;
            var body = root.AddComponent<Rigidbody>();
            body.Mass = GrenadeMass;
            body.IsKinematic = true;
            body.Bounciness = 0.35f;
            body.Friction = 0.6f;
            body.AngularDrag = 0.05f;
            body.ContinuousDetection = true;
            // Spawned on every peer as it leaves the hand.
            var whoosh = root.AddComponent<AudioSource>();
            whoosh.Spatial = true;
            whoosh.Clip = SoundBank.Of(world).Throw;
            whoosh.PlayOnEnable = true;
        });
        return root;
    }

    public static GameObject BuildExplosion(World world, AudioClip boom)
    {
        GameObject root = null!;
        world.Build(() =>
        {
            root = new GameObject(world, ExplosionName);
            var fire = root.AddComponent<ParticleSystem>();
            fire.BurstCount = 40;
            fire.StartLifetime = 0.45f;
            fire.StartSpeed = 7f;
            fire.StartSize = 0.3f;
            fire.StartColor = FireColor;
            fire.EndColor = SmokeColor;
            fire.GravityModifier = 0.2f;
            fire.SpreadAngle = 180f;
            fire.PlayOnEnable = true;
            var sound = root.AddComponent<AudioSource>();
            sound.Clip = boom;
            sound.Spatial = true;
            root.AddComponent<DestroyDelayed>().delay = 1f;
        });
        return root;
    }
}
