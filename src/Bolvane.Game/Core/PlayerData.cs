namespace Bolvane.Game.Core;

/// <summary>
/// One player's match state. Every peer keeps a copy and changes it through the same relayed calls;
/// a new record is a spectator with no life, so it counts as dead.
/// </summary>
public sealed class PlayerData
{
    public Team team = Team.Spectator;

    /// <summary>The look chosen with the team.</summary>
    public ModelType modelType;

    /// <summary>Health: 100 after a spawn; alive while above 0.</summary>
    public int life;

    /// <summary>Armour, 0 to 100.</summary>
    public int shield;

    /// <summary>Deaths on the current map.</summary>
    public int deaths;

    /// <summary>Kills of enemies on the current map.</summary>
    public int kills;

    /// <summary>Last reported round-trip time in milliseconds.</summary>
    public int ping;

    public InventoryData inventory = new();

    /// <summary>The log form: the team as its number; look and ping are left out.</summary>
    public override string ToString() =>
        $"Team: {(int)team}\nLife: {life}\nShield: {shield}\nDeaths: {deaths}\nKills: {kills}\n{inventory}";
}
