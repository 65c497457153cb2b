namespace Bolvane.Game.Core;

/// <summary>On the server: a hit a shooter's client reported, waiting for the shot it says it came from.</summary>
public readonly record struct HitClaim(uint From, uint To, int Damage, double At);
