namespace Bolvane.Bench.Load;

/// <summary>Layer payload bytes one end handed to its transport: all of them, and the movement part.</summary>
public sealed class Traffic
{
    public long Messages { get; private set; }

    public long Bytes { get; private set; }

    /// <summary>Movement updates carried (one per player state or movement command).</summary>
    public long MovementUpdates { get; private set; }

    /// <summary>Bytes of movement: the message header and the movement entry of a state, or a whole movement command.</summary>
    public long MovementBytes { get; private set; }

    public void Count(int bytes, int movementUpdates, int movementBytes)
    {
        Messages++;
        Bytes += bytes;
        MovementUpdates += movementUpdates;
        MovementBytes += movementBytes;
    }

    public void Reset()
    {
        Messages = 0;
        Bytes = 0;
        MovementUpdates = 0;
        MovementBytes = 0;
    }
}
