using Bolvane.Engine.Core;

namespace Bolvane.Game.Net;

/// <summary>The movement updates this server has refused, all players together, players gone included.</summary>
public sealed class MovementRefusals
{
    /// <summary>Refused updates since the world began.</summary>
    public int Total { get; private set; }

    /// <summary>The world's count, made on first use.</summary>
    public static MovementRefusals Of(World world)
    {
        if (world.Singletons.Get<MovementRefusals>() is { } counted) return counted;
        var fresh = new MovementRefusals();
        world.Singletons.Claim(fresh);
        return fresh;
    }

    internal void Count() => Total++;
}
