namespace Bolvane.Desktop.Tests.Hosting.Hostile;

/// <summary>A hit the server told a client of: shooter's and victim's network ids, damage.</summary>
internal readonly record struct RelayedHit(uint From, uint To, int Damage);
