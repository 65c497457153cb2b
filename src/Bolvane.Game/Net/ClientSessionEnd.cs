namespace Bolvane.Game.Net;

/// <summary>
/// How a client's session ended: the box's title and text it was reported with (both null when the
/// player left on purpose, or the game simply ended there), and whether a game had run.
/// </summary>
public sealed record ClientSessionEnd(string? Title, string? Text, bool GameRan)
{
    /// <summary>True when the player was told something went wrong.</summary>
    public bool Reported => Title is not null;
}
