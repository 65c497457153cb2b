namespace Bolvane.Game.Net;

/// <summary>What the server does with one movement update of a client's.</summary>
public enum MovementVerdict
{
    /// <summary>Honest: taken into the server's copy and sent on.</summary>
    Taken,

    /// <summary>Sent from where the player was before a teleport reached it: ignored, no harm meant.</summary>
    Dropped,

    /// <summary>A place the player cannot have reached: ignored, and the player is put back.</summary>
    Refused,
}
