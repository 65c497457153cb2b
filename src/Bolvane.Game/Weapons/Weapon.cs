using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Model = Bolvane.Game.Core.Model;

namespace Bolvane.Game.Weapons;

/// <summary>
/// The root of a weapon object: its model, slot, stock of ammunition and its own ammunition record.
/// Below it sit the model holder and, under that, the physical body that lies on the ground when dropped.
/// It fires hitscan shots: the carrier's own peer aims, casts, and reports the damage; every other peer
/// replays the shot toward the point it was sent, for the looks and sounds only.
/// </summary>
public sealed partial class Weapon : Component
{
    /// <summary>The tag of a weapon's physical body.</summary>
    public const string BodyTag = "Weapon";

    public Model model;

    public Slot slot = Slot.Primary;

    /// <summary>The animation set a body uses while holding it.</summary>
    public AnimType animType = AnimType.Rifle;

    /// <summary>Rounds in a full magazine.</summary>
    public int bulletsStock = 30;

    /// <summary>Spare magazines after an ammunition purchase; a new weapon gets one fewer.</summary>
    public int chargersStock = 3;

    /// <summary>The carrier; null while lying on the ground.</summary>
    public SkirmPlayer? player;

    /// <summary>This weapon's ammunition; the inventory's record of it is the same object.</summary>
    public WeaponData data = new();

    /// <summary>The physical body: the model holder's first child.</summary>
    public GameObject? Body =>
        Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0 ? Transform.GetChild(0).GetChild(0).GameObject : null;

    /// <summary>The record, stamped with this weapon's model.</summary>
    public WeaponData GetData()
    {
        data.type = model;
        return data;
    }

    /// <summary>Takes <paramref name="record"/> as this weapon's own.</summary>
    public void SetData(WeaponData record)
    {
        data = record;
        data.type = model;
    }

    public int GetBullets() => data.bullets;

    public void SetBullets(int bullets) => data.bullets = bullets;

    public int GetChargers() => data.chargers;

    public void SetChargers(int chargers) => data.chargers = chargers;

    /// <summary>Takes the template's values, when it has them, then makes the tracers.</summary>
    protected override void Awake()
    {
        TakeStats();
        Prepare();
    }

    private void TakeStats()
    {
        if (GetComponent<WeaponStatsHolder>()?.stats is not { } stats) return;
        model = stats.Model;
        slot = stats.Slot;
        animType = stats.AnimType;
        bulletsStock = stats.BulletsStock;
        chargersStock = stats.ChargersStock;
        price = stats.Price;
        rpm = stats.Rpm;
        precisionAngle = stats.PrecisionAngle;
        precisionRunningFactor = stats.PrecisionRunningFactor;
        recoil = stats.Recoil;
        reloadTime = stats.ReloadTime;
        bulletDamage = stats.BulletDamage;
        bulletDamageOverDistance = stats.BulletDamageOverDistance;
        bulletsPerFire = stats.BulletsPerFire;
        range = stats.Range;
        modelPos = stats.ModelPos;
        var holder = GetComponent<WeaponStatsHolder>()!;
        muzzleFlash = holder.muzzleFlash;
        audioFire = holder.audioFire;
        audioClipIn = holder.audioClipIn;
        audioClipOut = holder.audioClipOut;
        audioEmpty = holder.audioEmpty;
        hitEffect = holder.hitEffect;
        hitEffectBlood = holder.hitEffectBlood;
    }

    /// <summary>Puts the weapon in a hand; a body that lay on the ground goes back to its place in the model.</summary>
    public void SetHand(Transform hand)
    {
        Transform.SetParent(hand, worldPositionStays: false);
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (Body is not { } body) return;
        body.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        body.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>Carried: no collisions, no gravity, no motion of its own. Dropped: a falling body.</summary>
    public void SetCarried(bool carried)
    {
        if (Body is not { } body) return;
        var rb = body.GetComponent<Rigidbody>();
        // A carried weapon leaves the simulation: its hand moves it every frame and nothing meets it.
        if (rb is not null && !carried) rb.Enabled = true;
        foreach (var collider in body.GetComponents<Collider>()) collider.Enabled = !carried;
        if (rb is null) return;
        if (carried) rb.Enabled = false;
        rb.IsKinematic = carried;
        rb.UseGravity = !carried;
        if (!carried) return;
        rb.Velocity = System.Numerics.Vector3.Zero;
        rb.AngularVelocity = System.Numerics.Vector3.Zero;
    }
}
