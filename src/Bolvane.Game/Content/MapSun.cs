using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Content;

/// <summary>A map's sun.</summary>
/// <param name="Direction">The way the light travels (so it points down).</param>
public sealed record MapSun(Vector3 Direction, Color Color, float Intensity);
