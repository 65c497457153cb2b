using System.Collections;
using System.Globalization;
using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Routines;
using Bolvane.Game.Player;
using Bolvane.Game.Ui;
using HitBoxType = Bolvane.Game.Core.Type;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Weapons;

// Firing, damage, recoil and reloading.
public sealed partial class Weapon
{
    /// <summary>The point that stands for a reload on the hit-point channel.</summary>
    public static readonly Vector3 ReloadPoint = new(0, 1, 0);

    /// <summary>The point that stands for an empty click on the hit-point channel.</summary>
    public static readonly Vector3 EmptyPoint = new(0, -1, 0);

    /// <summary>The layer shots never strike.</summary>
    public const int IgnoredLayer = 2;

    /// <summary>The layer of thrown grenades, which a shot sets off.</summary>
    public const int GrenadeLayer = 11;

    /// <summary>How far a shot reaches unless its weapon says less.</summary>
    public const float Range = 1000f;

    /// <summary>The most parts of its own carrier a ray can lie across (head, torso, two arms, two legs).</summary>
    private const int MaxCarrierParts = 6;

    /// <summary>How far into a carrier's part a passing ray starts again.</summary>
    private const float PassStep = 1e-3f;

    /// <summary>Colliders with this tag get no impact effect.</summary>
    public const string BoundsTag = "Bounds";

    /// <summary>The owner's shots pass through its own body, moved to the local player's layer.</summary>
    public static readonly int OwnerMask = LayerMask.Except(IgnoredLayer, SkirmPlayer.LocalPlayerLayer);

    /// <summary>A replayed shot may strike the shooter's copy on any peer but its own.</summary>
    public static readonly int ReplayMask = LayerMask.Except(IgnoredLayer);

    public int price;
    public float rpm = 685f;
    public float precisionAngle = 1.5f;
    public float precisionRunningFactor = 3f;
    public float recoil = 1f;
    public float reloadTime = 1.5f;
    public int bulletDamage = 10;
    public float bulletDamageOverDistance = 1f;
    public int bulletsPerFire = 1;
    public float range = Range;
    public Vector3 modelPos;

    /// <summary>At the barrel's end: where shots and tracers start; shown for two frames per shot.</summary>
    public GameObject? muzzleFlash;

    public AudioClip? audioFire;
    public AudioClip? audioClipIn;
    public AudioClip? audioClipOut;
    public AudioClip? audioEmpty;
    public AudioSource? audioSource;

    /// <summary>Impacts of this weapon's shots; the carrier's effect once it is wired.</summary>
    public ParticleSystem? hitEffect;

    /// <summary>Blood of this weapon's shots on a player.</summary>
    public ParticleSystem? hitEffectBlood;

    /// <summary>Earliest game time of the next shot.</summary>
    public float nextFireTime;

    /// <summary>Shots since the trigger was pressed.</summary>
    public int fireCount;

    public float fireStartPitch;
    public float firePitch;

    /// <summary>The last ray cast.</summary>
    public RaycastHit fireHit;

    /// <summary>The model holder.</summary>
    public GameObject? child;

    /// <summary>One tracer per pellet, "ray" + its index.</summary>
    public readonly List<LineRenderer> linesRay = [];

    /// <summary>Whether this peer is the carrier's own: it aims, and it alone reports damage.</summary>
    public bool IsOwner => player is { IsLocalPlayer: true };

    private Vector3 MuzzlePosition => muzzleFlash?.Transform.Position ?? Transform.Position;

    private Vector3 MuzzleForward => muzzleFlash?.Transform.Forward ?? Transform.Forward;

    private CameraController? CameraOfCarrier => player?.controller?.cameraController;

    /// <summary>
    /// Damage of a hit: full on the head, half on the torso, a third elsewhere (rounded toward zero), less
    /// the whole units lost over the distance; never below 1.
    /// </summary>
    public static int Damage(int bulletDamage, float bulletDamageOverDistance, HitBoxType part, float distance)
    {
        var full = part switch
        {
            HitBoxType.Head => bulletDamage,
            HitBoxType.Torse => bulletDamage / 2,
            _ => bulletDamage / 3,
        };
        return Math.Max(1, full - (int)(distance * bulletDamageOverDistance));
    }

    /// <summary>
    /// The deviation of one pellet, before it is divided by 100 and added to the aim: each axis drawn from
    /// [-d, d] with d the base spread plus the running part; a weapon whose spread grows multiplies it by the
    /// shots of the burst, so moving, the first shot goes straight, and standing it keeps the base spread.
    /// </summary>
    public static Vector3 Spread(Random random, float precisionAngle, float precisionRunningFactor, float speed, int fireCount, bool grows)
    {
        var m = speed * precisionRunningFactor;
        var d = precisionAngle + m;
        var x = Draw(random, d);
        var y = Draw(random, d);
        var z = Draw(random, d);
        var spread = new Vector3(x, y, z);
        if (!grows) return spread;
        return spread * (m > 0 ? fireCount : Math.Max(1, fireCount));
    }

    /// <summary>Whether the spread of this model grows over a burst.</summary>
    public static bool SpreadGrows(Model model) => model is not (Model.Glock or Model.Deagle or Model.AWP or Model.Shotgun);

    public void Recharge()
    {
        data.bullets = bulletsStock;
        data.chargers = chargersStock;
    }

    /// <summary>The trigger is pressed: a new burst, remembered from the view it starts at.</summary>
    public void ShootStart()
    {
        fireCount = 0;
        if (!IsOwner || CameraOfCarrier is not { } camera) return;
        fireStartPitch = camera.IdealPitch;
        firePitch = camera.IdealPitch;
    }

    /// <summary>
    /// One firing attempt; returns the point to send to the other peers (zero for nothing). The owner fires
    /// only once the rate allows, reloads or clicks on an empty magazine; a replay does what the point says.
    /// </summary>
    public Vector3 Shoot(Vector3 hitPoint)
    {
        if (!IsOwner)
        {
            if (hitPoint == ReloadPoint)
            {
                Reload();
                return Vector3.Zero;
            }
            if (hitPoint == EmptyPoint)
            {
                PlayEmpty();
                return Vector3.Zero;
            }
            return ShootBullet(hitPoint);
        }
        if (World.Time <= nextFireTime) return Vector3.Zero;
        if (data.bullets != 0) return ShootBullet(hitPoint);
        if (data.chargers != 0)
        {
            Reload();
            return ReloadPoint;
        }
        PlayEmpty();
        return EmptyPoint;
    }

    /// <summary>Fires one shot now, every pellet of it; returns the point the last striking pellet hit on the owner's peer.</summary>
    public Vector3 ShootBullet(Vector3 hitPoint)
    {
        var result = Vector3.Zero;
        var owner = IsOwner;
        player?.animationController?.Play(AnimState.Shoot);
        if (audioFire is not null) audioSource?.PlayOneShot(audioFire);
        var speed = player?.characterController?.Velocity.Length() ?? 0f;
        var aim = owner ? AimPoint() : hitPoint;
        var grows = SpreadGrows(model);
        for (var i = 0; i < bulletsPerFire; i++)
        {
            var spread = Spread(World.Random, precisionAngle, precisionRunningFactor, speed, fireCount, grows);
            var muzzle = MuzzlePosition;
            var direction = Vector3.Normalize(aim - muzzle);
            // A replay sends its first pellet exactly where the owner's went.
            if (owner || i > 0) direction += spread / 100f;
            var origin = muzzle - direction / 1.5f;
            if (!CastPastCarrier(origin, direction, owner ? OwnerMask : ReplayMask)) continue;
            if (owner) result = fireHit.Point;
            ShowTracer(i, muzzle);
            Strike(owner);
        }
        nextFireTime = World.Time + 60f / rpm;
        muzzleFlash?.SetActive(true);
        data.bullets--;
        fireCount++;
        if (owner && CameraOfCarrier is { } camera)
        {
            firePitch = camera.Pitch;
            camera.PitchUp(recoil * fireCount);
        }
        if (GameObject.ActiveInHierarchy) StartRoutine(HideLines());
        return result;
    }

    /// <summary>The trigger is released: the view goes back to where the burst began.</summary>
    public void ShootEnd()
    {
        fireCount = 0;
        if (!IsOwner) return;
        firePitch = fireStartPitch;
        if (CameraOfCarrier is { } camera) camera.IdealPitch = fireStartPitch;
    }

    /// <summary>A fresh magazine from the spares; the rounds left in the old one are lost.</summary>
    public void Reload()
    {
        if (data.chargers < 1) return;
        // Held until the reload sounds end.
        nextFireTime = World.Time + 10f * reloadTime;
        data.bullets = bulletsStock;
        data.chargers--;
        player?.animationController?.PlayReload(reloadTime);
        if (GameObject.ActiveInHierarchy) StartRoutine(ReloadSounds());
    }

    public void PlayEmpty()
    {
        if (audioEmpty is null || audioSource is null || audioSource.IsPlaying) return;
        audioSource.Clip = audioEmpty;
        audioSource.Play();
    }

    /// <summary>
    /// Casts the pellet's ray into <see cref="fireHit"/>, passing through the carrier's own parts: the ray
    /// starts behind the muzzle, and on a peer that replays the shot the shooter's arm and body lie across it.
    /// </summary>
    private bool CastPastCarrier(Vector3 origin, Vector3 direction, int mask)
    {
        var along = Vector3.Normalize(direction);
        var from = origin;
        var travelled = 0f;
        for (var i = 0; i <= MaxCarrierParts; i++)
        {
            if (!World.Physics.Raycast(from, along, out var hit, range - travelled, mask)) break;
            if (player is null || hit.Collider!.GetComponent<HitBox>() is not { } box || box.player != player)
            {
                fireHit = hit with { Distance = travelled + hit.Distance };
                return true;
            }
            // From just inside the part: a ray starting in a collider passes through it.
            travelled += hit.Distance + PassStep;
            from = hit.Point + along * PassStep;
        }
        fireHit = default;
        return false;
    }

    private Vector3 AimPoint() =>
        player?.animationController is { } animation ? animation.hit.Point : MuzzlePosition + MuzzleForward * Range;

    private void ShowTracer(int index, Vector3 muzzle)
    {
        var line = linesRay[index];
        line.SetPosition(0, muzzle + MuzzleForward / 4f);
        line.SetPosition(1, fireHit.Point);
        line.Enabled = true;
    }

    private void Strike(bool owner)
    {
        var struck = fireHit.Collider!;
        var layer = struck.GameObject.Layer;
        if (layer is HitBox.Layer or SkirmPlayer.LocalPlayerLayer)
        {
            StrikePlayer(struck.GetComponent<HitBox>(), owner);
            return;
        }
        if (layer == GrenadeLayer)
        {
            if (owner) struck.GameObject.GetComponentInParent<IThrownGrenade>()?.CmdExplode();
            return;
        }
        if (struck.GameObject.Tag != BoundsTag) PlayAtHit(hitEffect);
    }

    private void StrikePlayer(HitBox? box, bool owner)
    {
        if (box is null) return;
        if (box.player is not { } other)
        {
            World.Log.Warning("Weapon::ShootBullet: other player is null");
            return;
        }
        if (player is not null && other.GetTeam() == player.GetTeam()) return;
        PlayAtHit(hitEffectBlood);
        if (!owner || other.GetLife() <= 0) return;
        var damage = Damage(bulletDamage, bulletDamageOverDistance, box.type, fireHit.Distance);
        var manager = player!.gameManager;
        manager?.ui?.MessageTopShort(MessageType.Damage, "-" + damage.ToString(CultureInfo.InvariantCulture) + " (" + other.Name + " @ " + box.type + ")");
        manager?.CmdHit(player.NetId, other.NetId, damage);
    }

    private void PlayAtHit(ParticleSystem? effect)
    {
        if (effect is null) return;
        effect.Transform.Position = fireHit.Point;
        effect.Transform.LookAt(fireHit.Point + fireHit.Normal);
        effect.Play();
    }

    private IEnumerator HideLines()
    {
        yield return null;
        foreach (var line in linesRay) line.Enabled = false;
        yield return null;
        muzzleFlash?.SetActive(false);
        if (player is { IsLocalPlayer: true } && CameraOfCarrier is { } camera) camera.IdealPitch = firePitch;
    }

    private IEnumerator ReloadSounds()
    {
        if (audioClipIn is not null && audioClipOut is null)
        {
            audioSource?.PlayOneShot(audioClipIn);
            yield return new WaitForSeconds(reloadTime);
        }
        else
        {
            if (audioClipOut is not null) audioSource?.PlayOneShot(audioClipOut);
            yield return new WaitForSeconds(reloadTime / 2f);
            if (audioClipIn is not null) audioSource?.PlayOneShot(audioClipIn);
            yield return new WaitForSeconds(reloadTime / 2f);
        }
        nextFireTime = World.Time;
    }

    /// <summary>The tracers, the sound source, the hidden flash and the placed model holder.</summary>
    private void Prepare()
    {
        for (var i = 0; i < bulletsPerFire; i++)
        {
            var go = new GameObject("ray" + i.ToString(CultureInfo.InvariantCulture), Transform);
            var line = go.AddComponent<LineRenderer>();
            line.StartWidth = 0.01f;
            line.EndWidth = 0.01f;
            line.PositionCount = 2;
            line.StartColor = Color.Yellow;
            line.EndColor = Color.Yellow;
            line.Enabled = false;
            linesRay.Add(line);
        }
        audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        muzzleFlash?.SetActive(false);
        if (Transform.ChildCount > 0)
        {
            child = Transform.GetChild(0).GameObject;
            child.Transform.LocalPosition = modelPos;
        }
        fireHit = default;
    }

    private static float Draw(Random random, float d) => (random.NextSingle() * 2f - 1f) * d;
}
