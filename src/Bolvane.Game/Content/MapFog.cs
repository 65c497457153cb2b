using Bolvane.Engine.Core;

namespace Bolvane.Game.Content;

/// <summary>A map's fog.</summary>
/// <param name="Density">Exponential-squared density per unit.</param>
public sealed record MapFog(bool Enabled, Color Color, float Density);
