using System.Numerics;
using EngineColor = Bolvane.Engine.Core.Color;

namespace Bolvane.Desktop.Drawing;

/// <summary>Engine colours (0 to 1 floats) in the forms the window library takes.</summary>
public static class Colors
{
    public static Raylib_cs.Color Bytes(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
