using System.Numerics;

namespace Bolvane.Desktop.Drawing;

/// <summary>
/// The engine's space is left-handed (+Z forward); the window library's is right-handed. Everything sent
/// there has Z negated, which keeps the engine's right on the right of the screen.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>Directions mirror the same way as points.</summary>
    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// An engine transform (row vectors, <c>Vector3.Transform(p, m)</c>) as the window library applies
    /// it (column vectors, translation in the last column), conjugated by the mirror on both sides.
    /// </summary>
    public static Matrix4x4 Matrix(in Matrix4x4 engine)
    {
        // S * M * S with S = diag(1, 1, -1, 1) negates the entries with exactly one Z index.
        var m = engine;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }
}
