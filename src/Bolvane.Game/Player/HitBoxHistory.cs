using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;

namespace Bolvane.Game.Player;

/// <summary>
/// On the server: where a player's hit boxes were over the last two seconds, a snapshot every
/// <see cref="Interval"/>, so a shot is judged against the body where its shooter saw it and not where it
/// is by the time the shot arrives. A fixed ring: nothing is allocated once it is made.
/// </summary>
public sealed class HitBoxHistory
{
    /// <summary>Seconds between two snapshots.</summary>
    public const double Interval = 1.0 / 30.0;

    /// <summary>Seconds of the past kept: as far back as a hit is ever judged, with room.</summary>
    public const double Span = 2.0;

    /// <summary>The most of the way between two snapshots a copy elsewhere may be at: half a walk of 0.3 s, two lost updates.</summary>
    private const float MaxGlide = 0.85f;

    /// <summary>Parts a body has (head, torso, two arms, two legs); a body of more keeps its first ones.</summary>
    public const int MaxParts = 6;

    private static readonly int Capacity = (int)Math.Ceiling(Span / Interval) + 2;

    private readonly double[] times = new double[Capacity];
    private readonly int[] counts = new int[Capacity];
    private readonly HitBoxPose[] poses = new HitBoxPose[Capacity * MaxParts];
    private readonly int[] window = new int[Capacity];
    private int newest = -1;
    private int filled;

    // The world placements worked out during one snapshot: a body's parts share their ancestors (the
    // holder, the player, the model, the hips, the torso), whose placement is then worked out once and not
    // once a part. A body's parts and their ancestors fit; past that, placements are worked out again.
    private readonly Transform?[] placed = new Transform?[2 * MaxParts];
    private readonly Matrix4x4[] placements = new Matrix4x4[2 * MaxParts];
    private int placedCount;

    /// <summary>Snapshots held.</summary>
    public int Count => filled;

    /// <summary>Bytes the ring holds, whatever it is filled with.</summary>
    public static long Bytes => Capacity * (sizeof(double) + 2 * sizeof(int)) + (long)Capacity * MaxParts * System.Runtime.CompilerServices.Unsafe.SizeOf<HitBoxPose>()
        + 2 * MaxParts * (IntPtr.Size + System.Runtime.CompilerServices.Unsafe.SizeOf<Matrix4x4>());

    /// <summary>Takes a snapshot of <paramref name="boxes"/> at <paramref name="now"/>, unless the last is less than an interval old.</summary>
    public void Record(double now, IReadOnlyList<HitBox> boxes)
    {
        if (filled > 0 && now - times[newest] < Interval - 1e-6 && now >= times[newest]) return;
        var slot = (newest + 1) % Capacity;
        var count = 0;
        // By index: a foreach over the interface would box the list's enumerator, once a snapshot.
        for (var i = 0; i < boxes.Count && count < MaxParts; i++)
        {
            var box = boxes[i];
            // A part without a box is no struck part.
            if (!box.GameObject.ActiveInHierarchy || box.GetComponent<BoxCollider>() is not { } collider) continue;
            poses[slot * MaxParts + count++] = new HitBoxPose(WorldOf(box.Transform), collider.Center, collider.Size / 2f);
        }
        // The snapshot holds no transform: the body may go before the history does.
        Array.Clear(placed, 0, placedCount);
        placedCount = 0;
        times[slot] = now;
        counts[slot] = count;
        newest = slot;
        filled = Math.Min(filled + 1, Capacity);
    }

    /// <summary>The transform's local-to-world placement, as <see cref="Transform.LocalToWorld"/> works it out, each ancestor once a snapshot.</summary>
    private Matrix4x4 WorldOf(Transform transform)
    {
        for (var i = 0; i < placedCount; i++)
            if (placed[i] == transform) return placements[i];
        var world = transform.Parent is { } parent ? transform.LocalMatrix * WorldOf(parent) : transform.LocalMatrix;
        if (placedCount < placed.Length)
        {
            placed[placedCount] = transform;
            placements[placedCount++] = world;
        }
        return world;
    }

    /// <summary>
    /// Whether, at some snapshot from <paramref name="from"/> to <paramref name="to"/> (the nearest one in time
    /// when none falls between), the segment passed within <paramref name="tolerance"/> of a box.
    /// </summary>
    public bool Meets(double from, double to, Vector3 a, Vector3 b, float tolerance)
    {
        var n = Snapshots(from, to);
        for (var k = 0; k < n; k++)
        {
            var i = window[k];
            for (var p = 0; p < counts[i]; p++)
                if (poses[i * MaxParts + p].Meets(a, b, tolerance)) return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest any box came to <paramref name="point"/> at the snapshots from <paramref name="from"/> to
    /// <paramref name="to"/>, or on its way there from the snapshot before.
    /// </summary>
    public float Nearest(double from, double to, Vector3 point)
    {
        var nearest = float.PositiveInfinity;
        var n = Snapshots(from, to);
        for (var k = 0; k < n; k++)
        {
            var i = window[k];
            // A copy on another peer glides from one place the server saw to the next: half the way between
            // two snapshots counts as near, as far as a walk goes in the longest gap updates leave.
            var before = (i - 1 + Capacity) % Capacity;
            var between = i != (newest - filled + 1 + Capacity) % Capacity && counts[before] == counts[i] ? MathF.Min(0.5f * Vector3.Distance(Centre(i), Centre(before)), MaxGlide) : 0f;
            for (var p = 0; p < counts[i]; p++)
                nearest = MathF.Min(nearest, MathF.Max(0f, poses[i * MaxParts + p].DistanceTo(point) - between));
        }
        return nearest;
    }

    /// <summary>The centre of the newest snapshot's boxes and its time; null with none held.</summary>
    public (Vector3 Centre, double Time)? Newest => filled == 0 || counts[newest] == 0 ? null : (Centre(newest), times[newest]);

    /// <summary>How fast, and which way, the body went between the snapshot nearest <paramref name="since"/> and the newest.</summary>
    public Vector3 Velocity(double since)
    {
        if (filled < 2 || counts[newest] == 0) return Vector3.Zero;
        var oldest = newest;
        for (var k = 1; k < filled; k++)
        {
            var i = (newest - k + Capacity) % Capacity;
            if (counts[i] == 0) break;
            oldest = i;
            if (times[i] <= since) break;
        }
        var elapsed = times[newest] - times[oldest];
        return elapsed <= 0 ? Vector3.Zero : (Centre(newest) - Centre(oldest)) / (float)elapsed;
    }

    private Vector3 Centre(int i)
    {
        var sum = Vector3.Zero;
        for (var p = 0; p < counts[i]; p++) sum += poses[i * MaxParts + p].WorldCenter;
        return counts[i] == 0 ? sum : sum / counts[i];
    }

    /// <summary>Puts the ring slots of the snapshots in the window into <see cref="window"/>, newest first, and returns how many; the one nearest the window when none is in it.</summary>
    private int Snapshots(double from, double to)
    {
        var n = 0;
        var nearest = -1;
        var nearestGap = double.PositiveInfinity;
        for (var k = 0; k < filled; k++)
        {
            var i = (newest - k + Capacity) % Capacity;
            var t = times[i];
            if (t >= from && t <= to)
            {
                window[n++] = i;
                continue;
            }
            var gap = t < from ? from - t : t - to;
            if (gap < nearestGap)
            {
                nearestGap = gap;
                nearest = i;
            }
        }
        if (n == 0 && nearest >= 0) window[n++] = nearest;
        return n;
    }
}
