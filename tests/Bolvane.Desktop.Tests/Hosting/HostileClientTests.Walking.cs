using System.Numerics;
using Bolvane.Game.Content;
using Bolvane.Game.Core;
using Bolvane.Game.Player;

namespace Bolvane.Desktop.Tests.Hosting;

// How the attacker gets about: on foot, the forward key held and the view turned the way to go.
public sealed partial class HostileClientTests
{
    // Where the attacker plays from, and where it waits for the knife's victim.
    private Vector3 post;
    private Vector3 byTheBox;

    // The way to a spot, planned for one spot and one life, and how it goes.
    private Queue<Vector3>? way;
    private (Vector3 Spot, int Restarts, int Deaths) wayFor;
    private float wayBest;
    private TimeSpan wayProgressAt;

    /// <summary>
    /// One frame's walk to <paramref name="spot"/>, by the way planned for this life, or standing once there.
    /// A way that makes no headway for two seconds is planned again from where the attacker stands.
    /// </summary>
    private void GoToPost(Vector3 spot)
    {
        var here = attacker.Me!.Transform.Position;
        if (way is null || wayFor != (spot, attacker.Restarts, attacker.Deaths.Count) || total.Elapsed - wayProgressAt > TimeSpan.FromSeconds(2))
        {
            way = new Queue<Vector3>(Way(here, spot));
            wayFor = (spot, attacker.Restarts, attacker.Deaths.Count);
            (wayBest, wayProgressAt) = (float.PositiveInfinity, total.Elapsed);
        }
        while (way.TryPeek(out var next) && Flat(next - here).Length() < 0.5f)
        {
            way.Dequeue();
            wayBest = float.PositiveInfinity;
        }
        if (!way.TryPeek(out var goal))
        {
            attacker.Walk(0);
            wayProgressAt = total.Elapsed;
            return;
        }
        var left = Flat(goal - here).Length();
        if (left < wayBest - 0.2f) (wayBest, wayProgressAt) = (left, total.Elapsed);
        attacker.Face(goal + new Vector3(0, BotBrain.EyeHeight, 0));
        attacker.Walk(1);
    }

    /// <summary>
    /// A place to play from <paramref name="off"/> metres from the side of the map's largest box that faces
    /// the attacker's own spawn, and <paramref name="aside"/> to the side, in the middle of the map. Some metres
    /// off and aside, every spot of the map lies about within fair range and the box hides little of the other
    /// side; right by it, the box hides the attacker from most of the other side, and bots that cannot see it
    /// walk toward it round the box.
    /// </summary>
    private static Vector3 Post(Team team, float off, float aside = 0)
    {
        var map = MapDataReader.Read(Map + ".json", ShippedMaps.Text(Map + ".json"));
        var box = map.Boxes.Where(b => b.Kind == MapBoxKind.Cover).MaxBy(b => b.Size.X * b.Size.Y * b.Size.Z)!;
        var ours = map.SpawnsOf(team).ToList();
        var home = Flat(ours.Aggregate(Vector3.Zero, (sum, sp) => sum + sp.Position) / ours.Count - box.Position);
        var side = MathF.Abs(home.X) >= MathF.Abs(home.Z) ? new Vector3(MathF.Sign(home.X), 0, 0) : new Vector3(0, 0, MathF.Sign(home.Z));
        return Flat(box.Position) + side * (Vector3.Dot(box.Size, new Vector3(MathF.Abs(side.X), 0, MathF.Abs(side.Z))) / 2 + off) + new Vector3(-side.Z, 0, side.X) * aside;
    }

    /// <summary>The way on the floor from one spot to another: straight, or by one turning point when the map is in the way.</summary>
    private IEnumerable<Vector3> Way(Vector3 from, Vector3 to)
    {
        to = to with { Y = from.Y };
        if (!Clear(from, to) && Turn(from, to) is { } turn) yield return turn;
        yield return to;
    }

    /// <summary>The shortest way by one turning point on a 1.5 m grid around the two ends with nothing of the map in the way; null when there is none.</summary>
    private Vector3? Turn(Vector3 from, Vector3 to)
    {
        var (low, high) = (Vector3.Min(from, to) - new Vector3(10, 0, 10), Vector3.Max(from, to) + new Vector3(10, 0, 10));
        Vector3? best = null;
        var bestLength = float.PositiveInfinity;
        for (var x = low.X; x <= high.X; x += 1.5f)
            for (var z = low.Z; z <= high.Z; z += 1.5f)
            {
                var turn = new Vector3(x, from.Y, z);
                var length = Vector3.Distance(from, turn) + Vector3.Distance(turn, to);
                if (length < bestLength && Clear(from, turn) && Clear(turn, to)) (best, bestLength) = (turn, length);
            }
        return best;
    }

    /// <summary>A body's width of floor from one point to the other with nothing of the map on it at knee height.</summary>
    private bool Clear(Vector3 from, Vector3 to)
    {
        var along = Flat(to - from);
        if (along.LengthSquared() < 1e-6f) return true;
        var aside = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * (BodyRadius + 0.05f);
        var knee = new Vector3(0, 0.5f, 0);
        return new[] { Vector3.Zero, aside, -aside }.All(o => attacker.MapBetween(from + knee + o, to + knee + o) is null);
    }

    /// <summary>How far a player stands from the attacker on the ground plane.</summary>
    private float Away(SkirmPlayer p) => Flat(p.Transform.Position - attacker.Me!.Transform.Position).Length();
}
