using Bolvane.Game.Player;

namespace Bolvane.Bench.Judging;

/// <summary>
/// One case of the judging benchmark: what a shooter's client sent for one shot (its hits, then the shot),
/// the connection it came on, and what the server must make of it.
/// </summary>
public sealed class JudgedShot(string name, int connection, IReadOnlyList<byte[]> payloads, SkirmPlayer victim, int damage, int refusals)
{
    public string Name => name;

    public int Connection => connection;

    /// <summary>The commands as the client's transport was handed them, in order.</summary>
    public IReadOnlyList<byte[]> Payloads => payloads;

    /// <summary>The server's copy of the player the hits are on.</summary>
    public SkirmPlayer Victim => victim;

    /// <summary>The damage the victim takes once the shot is judged.</summary>
    public int Damage => damage;

    /// <summary>The hits the server refuses.</summary>
    public int Refusals => refusals;
}
