using Bolvane.Engine.Core;
using Bolvane.Game.Player;

namespace Bolvane.Game.Core;

/// <summary>
/// The player entities this peer knows, in the order they registered. Every rule that counts players and
/// every lookup by network id or nickname goes through here; a ten-player game needs no index.
/// </summary>
public sealed class SkirmPlayerList : Component
{
    /// <summary>The registered players, in registration order.</summary>
    public readonly List<SkirmPlayer> players = [];

    private SkirmPlayer? localPlayer;
    private int randomPlayer;

    public void Add(SkirmPlayer player) => players.Add(player);

    public void Remove(SkirmPlayer player) => players.Remove(player);

    /// <summary>The live list, not a copy.</summary>
    public List<SkirmPlayer> Get() => players;

    /// <summary>The first player whose synchronised nickname is exactly <paramref name="nick"/>.</summary>
    public SkirmPlayer? Get(string nick) => players.Find(p => string.Equals(p.nick.Value, nick, StringComparison.Ordinal));

    /// <summary>A new list of the team's players, most kills first (equal kills in no set order).</summary>
    public List<SkirmPlayer> Get(Team team)
    {
        var list = players.FindAll(p => p.GetTeam() == team);
        if (list.Count > 1) list.Sort(static (a, b) => b.GetKills().CompareTo(a.GetKills()));
        return list;
    }

    public SkirmPlayer? GetPlayer(uint netId) => players.Find(p => p.NetId == netId);

    /// <summary>The hit box on that very scene object, searched in every player's shown model, players in order.</summary>
    public HitBox? GetPlayerHitBoxFromTransform(Transform tr)
    {
        foreach (var player in players)
        {
            if (player.modelController?.GetModel()?.hitBoxes is not { } hitBoxes) continue;
            foreach (var hitBox in hitBoxes)
                if (ReferenceEquals(hitBox.Transform, tr)) return hitBox;
        }
        return null;
    }

    /// <summary>
    /// The next living player other than the local one, walking the list from a cursor kept between calls
    /// and wrapping round once; successive calls take turns among the candidates.
    /// </summary>
    public SkirmPlayer? GetPlayerRandom()
    {
        if (randomPlayer >= players.Count) randomPlayer = 0;
        var found = NextCandidate();
        if (found is not null) return found;
        randomPlayer = 0;
        return NextCandidate();
    }

    /// <summary>The entity this peer owns, looked for again on every call until there is one.</summary>
    public SkirmPlayer? GetLocalPlayer()
    {
        if (Component.IsAlive(localPlayer)) return localPlayer;
        localPlayer = players.Find(p => p.IsLocalPlayer);
        return localPlayer;
    }

    public int GetAlive() => players.Count(p => p.IsAlive());

    public int GetAlive(Team team) => players.Count(p => p.IsAlive() && p.GetTeam() == team);

    public int GetCount(Team team) => players.Count(p => p.GetTeam() == team);

    /// <summary>Players in the team or on their way to it (the server's count for a team change).</summary>
    public int GetSeats(Team team) => players.Count(p => p.GetSeat() == team);

    /// <summary>Every registered player, spectators included.</summary>
    public int GetCount() => players.Count;

    /// <summary>True when no player's object, which carries the nickname, has this name.</summary>
    public bool IsNameAvailable(string name) => !players.Exists(p => p.Name == name);

    private SkirmPlayer? NextCandidate()
    {
        var local = GetLocalPlayer();
        while (randomPlayer < players.Count)
        {
            var p = players[randomPlayer++];
            if (p != local && p.IsAlive()) return p;
        }
        return null;
    }
}
