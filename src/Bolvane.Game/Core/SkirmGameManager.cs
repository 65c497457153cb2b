using Bolvane.Net;

namespace Bolvane.Game.Core;

/// <summary>
/// The match controller: one networked scene object, the same on the server and every client. It keeps
/// the team scores and the round and map clocks, and on the server decides when a round or a map is
/// over; every restart is announced and carried out a fixed delay later by one call every peer runs.
/// Hits, deaths and scores travel through it too.
/// </summary>
public sealed partial class SkirmGameManager : NetworkBehaviour
{
    /// <summary>The player registry.</summary>
    public SkirmPlayerList? players;

    public Ui.Ui? ui;
}
