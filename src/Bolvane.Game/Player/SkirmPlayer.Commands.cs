using Bolvane.Engine.Core;
using Bolvane.Game.Core;
using Bolvane.Game.Net;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Player;

// What the player's own client announces, and what every peer runs when the server passes it on:
// registration on every peer, the team and name changes and the inventory's actions.
public sealed partial class SkirmPlayer
{
    /// <summary>What a player is told when the server does not keep the name they asked for.</summary>
    public const string InvalidNameText = "This name cannot be used !";
    public const string NameTakenText = "This name is already taken !";

    public void CmdSetName(string n) => CmdSetNameCall.Send(this, n);

    public void CmdSetTeam(Team team, ModelType modelType) => CmdSetTeamCall.Send(this, (int)team, (int)modelType);

    public void CmdSetSlot(Slot slot) => CmdSetSlotCall.Send(this, (int)slot);

    public void CmdAddWeapon(string weapon) => CmdAddWeaponCall.Send(this, weapon);

    public void CmdRemoveWeapon(string weapon) => CmdRemoveWeaponCall.Send(this, weapon);

    public void CmdDropWeapon(int bullets, int chargers) => CmdDropWeaponCall.Send(this, bullets, chargers);

    /// <summary>Every client asks the server for the record of every entity it learns of, its own included.</summary>
    public override void OnStartClient()
    {
        World.Log.Info("SkirmPlayer:OnStartClient: " + nick.Value);
        CmdAddPlayerCall.Send(this, NetId);
    }

    /// <summary>The entity leaves this peer: out of the registry; on the server, a team left without a living player restarts the round.</summary>
    public override void OnStopClient()
    {
        World.Log.Info("SkirmPlayer:OnStopClient: " + nick.Value);
        var players = Registry();
        if (players?.GetPlayer(NetId) != this) return;
        players.Remove(this);
        if (!IsServer) return;
        gameManager?.ForgetLimits(NetId);
        CountPlayers(players);
        // A spectator who leaves takes nobody out of the round: only a team left without the living restarts it.
        if (data.team is Team.Counter or Team.Terro && players.GetAlive(data.team) <= 0) gameManager?.Restart(SkirmGameManager.SameMap, SkirmGameManager.RestartDelay);
    }

    private void OnCmdAddPlayer(uint playerId)
    {
        if (playerId != NetId)
        {
            if (gameManager?.MayWarn(NetId, "CmdAddPlayer") != false) World.Log.Warning("SkirmPlayer:CmdAddPlayer: " + nick.Value + ": dropped: it names " + playerId + ", not " + NetId);
            return;
        }
        World.Log.Info("SkirmPlayer:CmdAddPlayer: " + nick.Value);
        if (World.Application.IsBatchMode && ConnectionToClient is { IsLocal: true })
        {
            GameObject.SetActive(false);
            World.Log.Info("SkirmPlayer:OnStartClient: server is in batch mode, disabling server local player");
            return;
        }
        if (inventory is not null) data.inventory = inventory.GetData();
        var text = RecordText.Of(World).Serialize(data) ?? "null";
        var players = Registry();
        RpcAddPlayerCall.Send(this, playerId, text, players?.GetCount(Team.Terro) ?? 0, players?.GetCount(Team.Counter) ?? 0);
    }

    private void RpcAddPlayer(uint playerId, string? playerDataString, int terros, int counters)
    {
        var players = Registry();
        if (players is null || players.GetPlayer(playerId) is not null) return;
        players.Add(this);
        if (IsServer) CountPlayers(players);
        // A text that cannot be read leaves the record this peer holds.
        if (RecordText.Of(World).Unserialize(playerDataString) is PlayerData record) data = record;
        GameObject.Name = nick.Value ?? "";
        World.Log.Info("SkirmPlayer:RpcAddPlayer: " + nick.Value + "\ndata: " + data);
        if (IsLocalPlayer)
        {
            StartPingReports();
            controller = World.AllObjects().FirstOrDefault(go => go.Name == PlayerControllerName)?.GetComponent<PlayerController>();
            if (controller is not null) controller.player = this;
            SetLayerRecursively(GameObject, LocalPlayerLayer);
            World.Singletons.Get<Ui.InAppBrowser>()?.OpenMotd();
            gameManager?.ChooseTeam(terros, counters);
            return;
        }
        body?.SetModel(data.modelType);
        inventory?.SetData(data.inventory);
        if (characterController is not null) characterController.Enabled = data.life > 0;
        models?.SetActive(data.life > 0);
    }

    private void OnCmdSetName(string? n)
    {
        // A flood is refused before it is logged: the refusal's own line counts it.
        if (gameManager?.Admit(NetId, SkirmGameManager.LimitName, ConnectionToClient) == false) return;
        World.Log.Info("SkirmPlayer:CmdSetName: " + Name + " => " + LogText.Line(n));
        // Trimmed and stripped as the greeting's name is; what is left must keep the clients' rule.
        var name = PlayerName.Clean(n);
        if (!PlayerName.IsValid(name))
        {
            if (ConnectionToClient is { } sender) gameManager?.TargetMessage(sender, Bolvane.Game.Ui.MessageType.Red, InvalidNameText);
            return;
        }
        if (name == nick.Value) return;
        if (Registry()?.Get(name) is not null)
        {
            if (ConnectionToClient is { } sender) gameManager?.TargetMessage(sender, Bolvane.Game.Ui.MessageType.Red, NameTakenText);
            return;
        }
        nick.Value = name;
        GameObject.Name = name;
    }

    private void OnCmdSetTeam(int team, int modelType)
    {
        if (gameManager?.Admit(NetId, SkirmGameManager.LimitTeam, ConnectionToClient) == false) return;
        World.Log.Info("SkirmPlayer:CmdSetTeam: " + nick.Value);
        if (team is not ((int)Team.Counter or (int)Team.Terro) || !Enum.IsDefined((ModelType)modelType)) return;
        // The chooser counted against its own registry, which may not hold the choices others made a moment
        // before (bots that join together): the server keeps a team to its five.
        if ((Team)team != GetSeat() && Registry()?.GetSeats((Team)team) >= SkirmGameManager.TeamLimit)
        {
            World.Log.Warning("SkirmPlayer:CmdSetTeam: " + LogText.Line(nick.Value) + ": the " + (Team)team + " team is full");
            if (ConnectionToClient is { } connection) gameManager?.TargetMessage(connection, MessageType.Info, SkirmGameManager.TeamFullText((Team)team));
            return;
        }
        teamOnItsWay = (Team)team;
        RpcSetTeamCall.Send(this, team, modelType);
    }

    /// <summary>A team change leaves the player dead and hidden until the next restart, which the server sends at once when a team has nobody alive.</summary>
    private void RpcSetTeam(int team, int modelType)
    {
        World.Log.Info("SkirmPlayer:RpcSetTeam: " + nick.Value);
        var firstTeam = data.team == Team.Spectator;
        if (IsAlive())
        {
            World.Log.Info("SkirmPlayer:RpcSetTeam: player is alive, self killing");
            Die(true, true);
        }
        SetTeam((Team)team, (ModelType)modelType);
        if (teamOnItsWay == (Team)team) teamOnItsWay = null;
        Reset(false, false, true);
        if (!IsServer || Registry() is not { } players) return;
        // A restart already on its way brings the player in; a second one would pay the round twice.
        if (gameManager?.IsRestarting() != false) return;
        if (players.GetCount() < 2 || players.GetAlive(Team.Counter) == 0 || players.GetAlive(Team.Terro) == 0)
            gameManager.BeginRoundNow();
        // Joining in the first seconds of a round plays it: players and bots that arrive together all start.
        // Only a first team choice: a player who died must not come back by changing sides.
        else if (firstTeam && gameManager.RoundAge() < SkirmGameManager.JoinGraceSeconds)
            RpcSpawnCall.Send(this);
    }

    /// <summary>Every peer: the player who joined early in the round starts it as at a restart.</summary>
    private void RpcSpawn()
    {
        World.Log.Info("SkirmPlayer:RpcSpawn: " + nick.Value);
        if (data.team == Team.Spectator) return;
        Reset(true, false, true);
    }

    private void OnCmdSetSlot(int slot)
    {
        World.Log.Info("SkirmPlayer:CmdSetSlot(" + slot + "): " + nick.Value);
        // A number that is no slot would sit in every peer's record, and a record holding it cannot be read back.
        if (!Enum.IsDefined((Slot)slot))
        {
            if (gameManager?.MayWarn(NetId, "CmdSetSlot") != false) World.Log.Warning("SkirmPlayer:CmdSetSlot: " + nick.Value + ": dropped: " + slot + " is not a slot");
            return;
        }
        slotOnItsWay = (Slot)slot;
        RpcSetSlotCall.Send(this, slot);
    }

    private void RpcSetSlot(int slot)
    {
        World.Log.Info("SkirmPlayer:RpcSetSlot(" + slot + "): " + nick.Value);
        inventory?.SetSlot((Slot)slot);
        if (slotOnItsWay == (Slot)slot) slotOnItsWay = null;
    }

    private void OnCmdAddWeapon(string? weapon)
    {
        // A refusal is logged once a second, not once per message: a flood must not fill the log.
        if (WeaponGrantRefusal(weapon) is { } reason)
        {
            LogRefusal("CmdAddWeapon", "grant", reason);
            return;
        }
        World.Log.Info("SkirmPlayer:CmdAddWeapon(" + LogText.Line(weapon) + "): " + nick.Value);
        WeaponComing(weapon!);
        RpcAddWeaponCall.Send(this, weapon);
    }

    private void RpcAddWeapon(string? weapon)
    {
        World.Log.Info("SkirmPlayer:RpcAddWeapont(" + LogText.Line(weapon) + "): " + nick.Value);
        if (weapon is not null) inventory?.AddWeapon(weapon);
        weaponOnItsWay = null;
    }

    private void OnCmdRemoveWeapon(string? weapon)
    {
        World.Log.Info("SkirmPlayer:CmdRemoveWeapon(" + LogText.Line(weapon) + "): " + nick.Value);
        RpcRemoveWeaponCall.Send(this, weapon);
    }

    private void RpcRemoveWeapon(string? weapon)
    {
        World.Log.Info("SkirmPlayer:RpcRemoveWeapon(" + LogText.Line(weapon) + "): " + nick.Value);
        if (weapon is not null) inventory?.RemoveWeapon(weapon);
    }

    private void OnCmdDropWeapon(int bullets, int chargers)
    {
        if (DropRefusal() is { } refusal)
        {
            LogRefusal("CmdDropWeapon", refusal.Limit, refusal.Reason);
            return;
        }
        World.Log.Info("SkirmPlayer:CmdDropWeapon(): " + nick.Value);
        RpcDropWeaponCall.Send(this, bullets, chargers);
    }

    /// <summary>The weapon lies everywhere with the ammunition it had on its owner's client.</summary>
    private void RpcDropWeapon(int bullets, int chargers)
    {
        World.Log.Info("SkirmPlayer:RpcDropWeapon(): " + nick.Value);
        if (inventory?.GetWeapon() is not { } weapon)
        {
            World.Log.Info("SkirmPlayer:RpcDropWeapon(): GetWeapon == null");
            return;
        }
        weapon.SetBullets(bullets);
        weapon.SetChargers(chargers);
        inventory.DropWeapon();
    }

    private void CountPlayers(SkirmPlayerList players)
    {
        if (World.Singletons.Get<Config>() is { } config) config.serverData.players = players.GetCount();
        gameManager?.UpdateServerList();
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.GameObject, layer);
    }
}
