using Bolvane.Engine.Core;

namespace Bolvane.Bench.Judging;

/// <summary>One client world of a <see cref="JudgeWorlds"/>: its clock, its ends and the server's number for its connection.</summary>
public sealed class JudgeClient(string nick, World world, ManualClock clock, ReplayTransport transport)
{
    public string Nick => nick;

    public World World => world;

    public ManualClock Clock => clock;

    public ReplayTransport Transport => transport;

    public int Connection { get; set; }
}
