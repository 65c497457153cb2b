using Bolvane.Engine.Core;

namespace Bolvane.Game.Core;

/// <summary>A place where a player of one team may appear on one map; its object gives position and facing.</summary>
public sealed class SpawnPoint : Component
{
    /// <summary>The map this spawn point belongs to.</summary>
    public string map = "";

    public Team team;
}
