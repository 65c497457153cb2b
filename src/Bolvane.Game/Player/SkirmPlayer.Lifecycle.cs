using System.Collections;
using Bolvane.Engine.Core;
using Bolvane.Engine.Routines;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;
using Bolvane.Game.Profile;

namespace Bolvane.Game.Player;

// Death, spectating and respawn, run alike on every peer by the calls that carry them.
public sealed partial class SkirmPlayer
{
    private Routine? dieRoutine;

    /// <summary>One more kill and 300 more money.</summary>
    public void AddKills()
    {
        if (IsLocalPlayer) Ui()?.MessageTopLong(MessageType.Info, "+ 300$");
        inventory?.SetMoney(inventory.GetMoney() + 300);
        data.kills++;
    }

    /// <summary>
    /// Drops the selected weapon and destroys the other two, empties life and armour and counts a death;
    /// then either hides the body at once, or plays the death and hides it <see cref="DeathSeconds"/> later.
    /// </summary>
    public void Die(bool dropWeapon, bool immediate)
    {
        World.Log.Info("SkirmPlayer:Die: " + nick.Value);
        if (dropWeapon && inventory is not null)
        {
            inventory.DropWeapon();
            if (inventory.GetWeapon(Slot.Primary) is { } primary) inventory.RemoveWeapon(primary.Name);
            if (inventory.GetWeapon(Slot.Secondary) is { } secondary) inventory.RemoveWeapon(secondary.Name);
        }
        data.life = 0;
        data.shield = 0;
        data.deaths++;
        if (immediate)
        {
            Enable(false);
            return;
        }
        if (IsLocalPlayer && Ui() is { uiState: UiState.Hud } ui) ui.Show(UiState.Spectator, "none");
        body?.Play(AnimState.Die);
        dieRoutine?.Stop();
        dieRoutine = StartRoutine(DieRoutine());
    }

    /// <summary>After the death animation: the effect where the body lies, then the body goes, unless the player is back.</summary>
    public IEnumerator DieRoutine()
    {
        yield return new WaitForSeconds(DeathSeconds);
        dieRoutine = null;
        if (!IsDead()) yield break;
        if (deathEffect.Length > 0 && World.Templates.Has(deathEffect))
            World.Templates.Instantiate(deathEffect, Transform.Position, System.Numerics.Quaternion.Identity);
        Enable(false);
    }

    /// <summary>
    /// A new life for a player in a team (weapons replaced only when asked, money only with them), or a
    /// wait, dead and hidden. Anyone at 20 life or less before it, the dead included, starts with 20 armour.
    /// </summary>
    public void Reset(bool enable, bool resetMoney, bool resetInventory)
    {
        World.Log.Info("SkirmPlayer:Reset(" + enable + ", " + resetMoney + ", " + resetInventory + "): " + nick.Value);
        if (enable && data.team != Team.Spectator)
        {
            if (resetInventory) inventory?.Reset(resetMoney);
            if (data.life <= 20) data.shield = 20;
        }
        Enable(enable);
    }

    /// <summary>Brings the player to life at a spawn point of its team (placed by the server), or hides it dead.</summary>
    public void Enable(bool enable)
    {
        World.Log.Info("SkirmPlayer:Enable(" + enable + ") : " + nick.Value);
        if (enable)
        {
            dieRoutine?.Stop();
            dieRoutine = null;
            body?.Play(AnimState.Idle);
            if (IsServer && World.Singletons.Get<MapManager>()?.GetSpawnRandom(data.team) is { } spawn)
            {
                // Through the synchroniser, or the owner's own copy would stay where it was and take the server's back there.
                if (GetComponent<SkirmNetworkTransform>() is { } sync) sync.Teleport(spawn.Position, spawn.Rotation);
                else Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            }
        }
        data.life = enable ? 100 : 0;
        if (characterController is not null) characterController.Enabled = enable;
        models?.SetActive(enable);
        if (!IsLocalPlayer) return;
        if (controller is not null) controller.Enabled = enable;
        var ui = Ui();
        if (enable)
        {
            FollowWithCamera();
            if (ui is { uiState: UiState.Spectator }) ui.Show(UiState.Hud, "none");
        }
        else if (ui is { uiState: UiState.Hud })
        {
            ui.Show(UiState.Spectator, "none");
        }
    }

    /// <summary>Joins a team with a look; neither kills nor respawns.</summary>
    public void SetTeam(Team team, ModelType modelType)
    {
        World.Log.Info("SkirmPlayer:SetTeam: " + nick.Value);
        data.modelType = modelType;
        data.team = team;
        if (team != Team.Spectator) body?.SetModel(modelType);
    }

    /// <summary>Renames the entity on this peer; this peer's own player keeps the name for the next connection.</summary>
    public void OnChangeNickHook(string? oldValue, string? newValue)
    {
        World.Log.Info("SkirmPlayer:OnChangeNickHook: " + oldValue + " => " + newValue);
        nick.Value = newValue;
        GameObject.Name = newValue ?? "";
        if (IsLocalPlayer) Preferences.SetPlayerName(World, newValue ?? "");
    }

    private Ui.Ui? Ui() => gameManager?.ui;
}
