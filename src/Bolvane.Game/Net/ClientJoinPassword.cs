namespace Bolvane.Game.Net;

/// <summary>
/// The join password given at start-up, held by the world so every session manager the main scene makes
/// greets with it (until the server browser asks the player for one).
/// </summary>
public sealed record ClientJoinPassword(string Value);
