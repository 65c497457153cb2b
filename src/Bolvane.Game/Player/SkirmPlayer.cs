using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Game.Core;
using Bolvane.Game.Weapons;
using Bolvane.Net;

namespace Bolvane.Game.Player;

/// <summary>
/// The networked player entity, one copy per player on every peer. It owns the player's record; life,
/// armour, kills and deaths are not synchronised but changed on every peer by the same relayed calls.
/// Only the nickname, the country and the ping travel as synchronised fields.
/// </summary>
public sealed partial class SkirmPlayer : NetworkBehaviour
{
    /// <summary>The scene object the match controller sits on.</summary>
    public const string GameManagerName = "GameManager";

    /// <summary>The scene object of this peer's input controller.</summary>
    public const string PlayerControllerName = "PlayerController";

    /// <summary>Seconds between a death and the body's disappearance.</summary>
    public const float DeathSeconds = 2f;

    /// <summary>The physics layer of this peer's own player, which its aim ray and camera probes pass through.</summary>
    public const int LocalPlayerLayer = 10;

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

    /// <summary>The body for movement, on only while the player is alive and shown.</summary>
    public CharacterController? characterController;

    /// <summary>The template spawned where the body lies once a death is over; none for no effect.</summary>
    public string deathEffect = "";

    /// <summary>The animated body models: look, animation, knife and hands.</summary>
    public IPlayerBody? body;

    /// <summary>Animation, the aim ray and footsteps.</summary>
    public AnimationController? animationController;

    /// <summary>The body models, one per look, one shown at a time.</summary>
    public ModelController? modelController;

    /// <summary>The object holding the body models, shown only while the player is alive.</summary>
    public GameObject? models;

    /// <summary>The player record; replaced by the one received when the player registers.</summary>
    public PlayerData data = new();

    public Inventory? inventory;

    public PlayerData GetData() => data;

    public Inventory? GetInventory() => inventory;

    public Team GetTeam() => data.team;

    /// <summary>
    /// On the server, the team a change already sent will put the player in; its call comes back to the
    /// server's own peer only after the commands of the same frame, which must count it.
    /// </summary>
    private Team? teamOnItsWay;

    /// <summary>The team the player is in, or on its way to.</summary>
    public Team GetSeat() => teamOnItsWay ?? data.team;

    /// <summary>On the server, the damage of hits already sent that the server's own peer has not taken yet.</summary>
    private int damageOnItsWay;

    public void HitSent(int damage) => damageOnItsWay = (int)Math.Min(int.MaxValue, (long)damageOnItsWay + Math.Max(0, damage));

    public void HitTaken(int damage) => damageOnItsWay = (int)Math.Max(0, (long)damageOnItsWay - damage);

    /// <summary>The life left once the hits on their way are taken: a player they kill shoots no more.</summary>
    public int GetLifeToCome() => damageOnItsWay == 0 ? data.life : SkirmGameManager.ApplyDamage(data.life, data.shield, damageOnItsWay).Life;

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

    protected override void Awake()
    {
        gameManager ??= World.AllObjects().FirstOrDefault(go => go.Name == GameManagerName)?.GetComponent<SkirmGameManager>();
        if (gameManager?.playersHolder is { } holder) Transform.SetParent(holder.Transform, worldPositionStays: true);
        if (inventory is not null) inventory.player ??= this;
    }
}
