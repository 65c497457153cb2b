using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Core;
using Bolvane.Game.Player;
using Model = Bolvane.Game.Core.Model;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Weapons;

/// <summary>
/// A player's money, carried weapons (at most one per slot), selected slot, grenade count and the
/// ammunition records of the carried weapons. Operations run on whichever peer calls them; run for this
/// peer's own player they also tell the server, which relays them to the other peers. Money and grenades
/// never travel: each peer keeps its own copy and changes it on the same events.
/// </summary>
public sealed class Inventory : Component
{
    /// <summary>Money never goes above this.</summary>
    public const int MaxMoney = 16000;

    /// <summary>How hard a dropped weapon is thrown forward.</summary>
    public const float DropImpulse = 20f;

    /// <summary>Every weapon template the game knows, by name (a weapon model's name); the buy menu lists them in this order.</summary>
    public List<string> weaponsPrefabs = [];

    /// <summary>The template of a thrown grenade.</summary>
    public string grenade = "ThrownGrenade";

    /// <summary>Money after a full reset.</summary>
    public int moneyDefault = 800;

    public SkirmPlayer? player;

    public int money = 800;

    /// <summary>The selected slot and the records of the weapons made from templates.</summary>
    public InventoryData data = new();

    /// <summary>Carried weapons, in the order they were taken.</summary>
    public readonly List<Weapon> weapons = [];

    /// <summary>The weapon a reset hands out.</summary>
    public Model weaponDefault = Model.Glock;

    public int grenadesCount = 1;

    /// <summary>Grenades carried; this peer's own player's HUD shows whether it has one.</summary>
    public int grenades
    {
        get => grenadesCount;
        set
        {
            grenadesCount = value;
            if (IsLocal()) Hud()?.SetGrenadeIcon(value <= 0 ? "GrenadeEmpty" : "Grenade");
        }
    }

    public int GetMoney() => money;

    public void SetMoney(int m) => money = Math.Min(m, MaxMoney);

    public Slot GetSlot() => data.slot;

    public InventoryData GetData() => data;

    /// <summary>The current weapon: the first carried one in the selected slot; none with the knife.</summary>
    public Weapon? GetWeapon() => GetWeapon(data.slot);

    public Weapon? GetWeapon(Slot slot) => weapons.Find(w => w.slot == slot);

    /// <summary>The first carried weapon of that model name, exact.</summary>
    public Weapon? Find(string item) => weapons.Find(w => w.model.ToString() == item);

    public Weapon? AddWeaponSecondary() => AddWeapon(weaponDefault.ToString());

    /// <summary>
    /// Takes a weapon by template name (a fresh one, named after the owner) or by the name of a weapon lying
    /// on the map; a name found as neither is cut at its first "-" and tried again, so the name of a weapon
    /// no longer on the ground yields a fresh one of its model. The weapon it replaces in its slot is destroyed.
    /// </summary>
    public Weapon? AddWeapon(string weaponName)
    {
        World.Log.Info("AddWeapon: " + PlayerName() + " weapon: " + weaponName);
        var name = weaponName;
        GameObject? go = null;
        var isNew = false;
        while (go is null)
        {
            if (weaponsPrefabs.Contains(name) && World.Templates.Has(name))
            {
                go = World.Templates.Instantiate(name);
                go.Name = name + "-" + (player?.NetId ?? 0);
                isNew = true;
            }
            else if (World.Singletons.Get<MapManager>()?.droppeds is { } droppeds && droppeds.Transform.Find(name) is { } lying)
            {
                go = lying.GameObject;
            }
            else
            {
                var dash = name.IndexOf('-', StringComparison.Ordinal);
                if (dash < 0) return null;
                name = name[..dash];
            }
        }
        // A template that carries only its values gets the weapon that reads them.
        var weapon = go.GetComponent<Weapon>() ?? (go.GetComponent<WeaponStatsHolder>() is not null ? go.AddComponent<Weapon>() : null);
        if (weapon is null)
        {
            World.Log.Error("Inventory::AddWeapon: " + go.Name + " has no Weapon");
            if (isNew) GameObject.DestroyImmediate(go);
            return null;
        }

        weapon.SetCarried(true);
        weapon.player = player;
        weapon.SetHand(player?.body?.HandR ?? player?.Transform ?? Transform);

        if (weapons.Find(w => w.slot == weapon.slot && w != weapon) is { } held)
        {
            World.Log.Info("Removing weapon in " + weapon.slot + " slot");
            RemoveWeapon(held.Name);
        }
        weapons.Add(weapon);
        if (isNew && !data.weapons.Exists(r => r.type == weapon.model))
        {
            weapon.SetData(new WeaponData { type = weapon.model, bullets = weapon.bulletsStock, chargers = weapon.chargersStock - 1 });
            data.weapons.Add(weapon.data);
        }
        if (data.slot != weapon.slot) go.SetActive(false);
        if (weapon.GetBullets() < 0) weapon.SetBullets(0);
        if (IsLocal())
        {
            Hud()?.UpdateWeapons();
            player!.CmdAddWeapon(name);
        }
        return weapon;
    }

    /// <summary>Destroys the carried weapon of that object name; a name not carried is ignored.</summary>
    public void RemoveWeapon(string weaponName)
    {
        var weapon = weapons.Find(w => w.Name == weaponName);
        if (weapon is null) return;
        data.weapons.Remove(weapon.data);
        weapons.Remove(weapon);
        GameObject.Destroy(weapon.GameObject);
        if (IsLocal()) player!.CmdRemoveWeapon(weaponName);
    }

    /// <summary>Throws the current weapon onto the map, with its ammunition, and takes up the knife.</summary>
    public void DropWeapon()
    {
        var weapon = GetWeapon();
        if (weapon is null)
        {
            World.Log.Info("Inventory::DropWeapon: No weapon attached");
            return;
        }
        weapon.SetCarried(false);
        var forward = player?.Transform.Forward ?? Transform.Forward;
        weapon.Body?.GetComponent<Rigidbody>()?.AddForce(forward * DropImpulse, ForceMode.Impulse);
        if (World.Singletons.Get<MapManager>()?.droppeds is { } droppeds)
        {
            weapon.GameObject.Name = LyingName(droppeds.Transform, weapon.Name);
            weapon.Transform.SetParent(droppeds.Transform, worldPositionStays: true);
        }
        weapon.player = null;
        data.weapons.Remove(weapon.data);
        weapons.Remove(weapon);
        TakeKnife();
        data.slot = Slot.Knife;
        if (!IsLocal()) return;
        player!.CmdDropWeapon(weapon.GetBullets(), weapon.GetChargers());
        Hud()?.UpdateWeapons();
    }

    /// <summary>Selects a slot; one without a weapon, and the grenade slot, are ignored.</summary>
    public void SetSlot(Slot slot)
    {
        World.Log.Info(PlayerName() + ".SetSlot: " + slot);
        if (slot == Slot.Grenade) return;
        var current = GetWeapon();
        if (slot is Slot.Primary or Slot.Secondary)
        {
            var chosen = GetWeapon(slot);
            if (chosen is null) return;
            player?.body?.ShowKnife(false);
            player?.body?.SetAnimController(chosen);
            current?.GameObject.SetActive(false);
            chosen.GameObject.SetActive(true);
        }
        else
        {
            TakeKnife();
            current?.GameObject.SetActive(false);
        }
        data.slot = slot;
        if (!IsLocal()) return;
        player!.CmdSetSlot(slot);
        Hud()?.UpdateWeapons();
    }

    /// <summary>A new life's loadout: a fresh record and the default pistol, selected; money back to its default only when asked.</summary>
    public void Reset(bool resetMoney)
    {
        if (resetMoney)
        {
            SetMoney(moneyDefault);
            grenades = 1;
        }
        else if (grenadesCount > 1)
        {
            grenades = 1;
        }
        data = new InventoryData();
        foreach (var w in weapons) GameObject.DestroyImmediate(w.GameObject);
        weapons.Clear();
        AddWeaponSecondary();
        SetSlot(Slot.Secondary);
    }

    /// <summary>Rebuilds the carried weapons from a record, which becomes the live one.</summary>
    public void SetData(InventoryData inventory)
    {
        data = inventory;
        foreach (var record in inventory.weapons.ToArray())
        {
            var weapon = AddWeapon(record.type.ToString());
            weapon?.SetData(record);
        }
        World.Log.Info("Inventory.SetData.SetSlot: " + data.slot);
        SetSlot(data.slot);
    }

    /// <summary>
    /// The name a weapon lies under: its own, or, when a weapon of that name lies there already (the same
    /// player dropped that model before), its own with "-2", "-3"... Every peer drops the same weapons in
    /// the same order, so every peer gives the same name, and a pickup by name takes the one meant.
    /// </summary>
    public static string LyingName(Transform droppeds, string name)
    {
        if (!Lies(droppeds, name)) return name;
        for (var n = 2; ; n++)
        {
            var candidate = name + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!Lies(droppeds, candidate)) return candidate;
        }
    }

    /// <summary>Whether a weapon object's name is that of a weapon first made for the player of that network id.</summary>
    public static bool IsOwnedBy(string weaponName, uint netId)
    {
        var parts = weaponName.Split('-');
        return parts.Length >= 2 && parts[1] == netId.ToString(CultureInfo.InvariantCulture);
    }

    private static bool Lies(Transform droppeds, string name) => droppeds.Children.Any(c => c.GameObject.Name == name);

    private void TakeKnife()
    {
        player?.body?.ShowKnife(true);
        player?.body?.SetAnimController(null);
    }

    private bool IsLocal() => player is not null && player.IsLocalPlayer;

    private string PlayerName() => player?.Name ?? Name;

    private Hud? Hud() => player?.gameManager?.ui?.hud;
}
