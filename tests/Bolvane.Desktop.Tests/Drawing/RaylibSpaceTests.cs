/*
 * Checks the conversion from the engine's left-handed space, with X right, Y up and Z forward, to
 * the right-handed space used for drawing. One test projects a point through a right-handed camera
 * and looks at which side of the screen it lands on; the other checks that converting a matrix
 * agrees with converting the points it moves. Together they guard against a picture flipped left
 * to right and against faces turned inside out.
 */
using System.Numerics;
using Bolvane.Desktop.Drawing;
using Bolvane.Engine.Core;

namespace Bolvane.Desktop.Tests.Drawing;

public sealed class RaylibSpaceTests
{
    /// <summary>Camera yaw and pitch in degrees; a point to the camera's right (and above) must land right (and high) on screen.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-135f, 20f)]
    [InlineData(30f, -40f)]
    public void What_is_right_and_up_for_an_engine_camera_is_right_and_up_on_screen(float yaw, float pitch)
    {
        var rotation = MathUtil.Euler(pitch, yaw, 0f);
        var eye = new Vector3(2f, 1.5f, -3f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        // The target is the converted eye plus a converted direction, as a look-at needs a point.
        // The tested point is 10 ahead, 2 right and 1 up, which should land near x 0.19 and y
        // 0.17; a mirrored picture would give a negative x.
        var ndc = ProjectRightHanded(
            RaylibSpace.Point(eye), RaylibSpace.Point(eye) + RaylibSpace.Direction(forward), RaylibSpace.Direction(up),
            RaylibSpace.Point(eye + forward * 10f + right * 2f + up * 1f));

        Assert.True(ndc.X > 0.1f, $"x {ndc.X}");
        Assert.True(ndc.Y > 0.05f, $"y {ndc.Y}");
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Transforms => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 0f), Vector3.One },
        { new Vector3(-4f, 0.5f, 7f), new Vector3(0f, 90f, 0f), new Vector3(2f, 1f, 0.5f) },
        { new Vector3(0f, -1f, -2f), new Vector3(35f, -120f, 10f), new Vector3(1f, 3f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void A_mirrored_matrix_applied_as_columns_moves_mirrored_points_where_the_engine_moves_them(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // System.Numerics multiplies row vectors from the left, so this scales first, then
        // rotates, then moves.
        var engine = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        var m = RaylibSpace.Matrix(engine);

        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.7f, 1.1f) })
        {
            var q = RaylibSpace.Point(p);
            // Column vectors with the translation in the last column, as the window library multiplies.
            var moved = new Vector3(
                m.M11 * q.X + m.M12 * q.Y + m.M13 * q.Z + m.M14,
                m.M21 * q.X + m.M22 * q.Y + m.M23 * q.Z + m.M24,
                m.M31 * q.X + m.M32 * q.Y + m.M33 * q.Z + m.M34);
            // Moving in engine space and then mirroring must equal mirroring first and then
            // applying the converted matrix.
            var expected = RaylibSpace.Point(Vector3.Transform(p, engine));
            Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"{p}: {moved} instead of {expected}");
        }
        // Mirroring before and after a transform flips the determinant's sign twice, so it stays
        // positive.
        Assert.True(m.GetDeterminant() > 0f, "a mirrored proper transform must stay proper, or faces would turn inside out");
    }

    /// <summary>Normalised device coordinates through a right-handed view and projection, x right and y up.</summary>
    private static Vector3 ProjectRightHanded(Vector3 eye, Vector3 target, Vector3 up, Vector3 point)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 100f);
        var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
        // Dividing by W turns clip coordinates into screen ones, where x and y from -1 to 1 are
        // visible.
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
