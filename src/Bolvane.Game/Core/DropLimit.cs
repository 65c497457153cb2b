namespace Bolvane.Game.Core;

/// <summary>
/// How many drops a player may make in a second: a sliding window of the last drops' times. A real
/// player drops a weapon now and then; a flood would fill the map with bodies the physics must carry.
/// </summary>
public sealed class DropLimit(int perSecond)
{
    private readonly Queue<float> times = new();

    public int PerSecond { get; } = perSecond;

    /// <summary>True, and the drop is counted, when fewer than <see cref="PerSecond"/> drops fell in the last second.</summary>
    public bool TryTake(float now)
    {
        while (times.Count > 0 && (now - times.Peek() >= 1f || now < times.Peek())) times.Dequeue();
        if (times.Count >= PerSecond) return false;
        times.Enqueue(now);
        return true;
    }
}
