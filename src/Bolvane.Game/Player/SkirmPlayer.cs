using Bolvane.Game.Core;
using Bolvane.Net;

namespace Bolvane.Game.Player;

/// <summary>
/// The networked player entity, one copy per player on every peer. It owns the player's record; life,
/// armour, kills and deaths are not synchronised but changed on every peer by the same relayed calls.
/// Only the nickname, the country and the ping travel as synchronised fields.
/// </summary>
public sealed partial class SkirmPlayer : NetworkBehaviour
{
    /// <summary>The match controller: the registry, the Ui and the parent of every player entity.</summary>
    public SkirmGameManager? gameManager;

    /// <summary>The nickname; also the entity's object name on every peer.</summary>
    public readonly SyncField<string?> nick = new("");

    /// <summary>The country code sent in the greeting.</summary>
    public readonly SyncField<string?> country = new("");

    /// <summary>The round-trip time in milliseconds last reported by the owning client; the one shown to players.</summary>
    public readonly SyncField<int> ping = new(0);

    /// <summary>The input controller; set only on the owning client, when its own player registers.</summary>
    public PlayerController? controller;

    /// <summary>The player record; replaced by the one received when the player registers.</summary>
    public PlayerData data = new();

    public PlayerData GetData() => data;

    public Team GetTeam() => data.team;

    public int GetLife() => data.life;

    public void SetLife(int life) => data.life = life;

    public int GetShield() => data.shield;

    public void SetShield(int shield) => data.shield = shield;

    public int GetKills() => data.kills;

    public void SetKills(int kills) => data.kills = kills;

    public int GetDeaths() => data.deaths;

    public void SetDeaths(int deaths) => data.deaths = deaths;

    public void AddDeaths() => data.deaths++;

    /// <summary>The record's ping, not the synchronised one.</summary>
    public int GetPing() => data.ping;

    public void SetPing(int ping) => data.ping = ping;

    public bool IsAlive() => data.life > 0;

    public bool IsDead() => data.life <= 0;
}
