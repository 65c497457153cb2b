using System.Numerics;
using Bolvane.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Bolvane.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Bolvane.Desktop.Ui;

/// <summary>
/// Drawing in a widget's own space: the widget's transform goes on raylib's matrix stack, so shapes and
/// text are given in virtual pixels and come out scaled and turned. Colours take the widget's alpha.
/// Clipping is a screen rectangle (scissor), the nearest cut of all the scroll views above.
/// </summary>
internal sealed class UiCanvas(UiFont font)
{
    private UiRect? clip;
    private bool transformed;

    public UiFont Font { get; } = font;

    /// <summary>The alpha of the widget being drawn, multiplied into every colour.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>The widget being drawn: its space to the screen.</summary>
    public Matrix3x2 ToScreen { get; private set; } = Matrix3x2.Identity;

    public UiRect? Clip => clip;

    public void Begin(UiNode node)
    {
        Alpha = node.Alpha;
        ToScreen = node.ToScreen;
        SetClip(node.Clip);
        PushTransform(node.ToScreen);
    }

    public void End()
    {
        if (transformed) Rlgl.PopMatrix();
        transformed = false;
    }

    /// <summary>Ends any clipping; call once after the last widget of a frame.</summary>
    public void Finish()
    {
        End();
        SetClip(null);
        Alpha = 1f;
    }

    /// <summary>Cuts what follows to the screen bounds of a rect of the current widget (and the current clip).</summary>
    public UiRect? PushClip(UiRect local)
    {
        var previous = clip;
        var bounds = local.Transform(ToScreen);
        SetClip(previous is { } outer ? outer.Intersect(bounds) : bounds);
        return previous;
    }

    public void PopClip(UiRect? previous) => SetClip(previous);

    public RColor Rl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * Alpha, 0f, 1f) * 255f + 0.5f));

    public void Fill(UiRect r, Color c)
    {
        if (Visible(c)) DrawRectangleRec(Rect(r), Rl(c));
    }

    /// <summary>A rectangle with rounded corners of about <paramref name="radius"/> virtual pixels.</summary>
    public void Round(UiRect r, Color c, float radius = 6f)
    {
        if (!Visible(c) || r.Width <= 0 || r.Height <= 0) return;
        var roundness = Math.Clamp(2f * radius / Math.Min(r.Width, r.Height), 0f, 1f);
        DrawRectangleRounded(Rect(r), roundness, 6, Rl(c));
    }

    public void Frame(UiRect r, Color c, float thickness = 2f)
    {
        if (Visible(c)) DrawRectangleLinesEx(Rect(r), thickness, Rl(c));
    }

    public void Circle(Vector2 center, float radius, Color c)
    {
        if (Visible(c)) DrawCircleV(center, radius, Rl(c));
    }

    public void Ring(Vector2 center, float inner, float outer, Color c)
    {
        if (Visible(c)) DrawRing(center, inner, outer, 0, 360, 32, Rl(c));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (Visible(c)) DrawLineEx(a, b, thickness, Rl(c));
    }

    /// <summary>A filled triangle, whichever way round its corners are given.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (!Visible(color)) return;
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b); // raylib culls the other winding
        DrawTriangle(a, b, c, Rl(color));
    }

    public void Text(string text, Vector2 position, float size, float spacing, Color c)
    {
        if (text.Length > 0 && Visible(c)) DrawTextEx(Font.Font, text, position, size, spacing, Rl(c));
    }

    /// <summary>One line of text centred on a point.</summary>
    public void TextCentered(string text, Vector2 center, float size, Color c)
    {
        var width = Font.Measure(text, size, 0);
        Text(text, center - new Vector2(width / 2f, size / 2f), size, 0, c);
    }

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private bool Visible(Color c) => c.A * Alpha > 0.002f;

    private unsafe void PushTransform(Matrix3x2 m)
    {
        End();
        Rlgl.PushMatrix();
        // Column-major, as the GL matrix stack takes it: x' = M11 x + M21 y + M31, y' = M12 x + M22 y + M32.
        var gl = stackalloc float[16] { m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1 };
        Rlgl.MultMatrixf(gl);
        transformed = true;
    }

    private void SetClip(UiRect? next)
    {
        if (next == clip) return;
        clip = next;
        if (next is not { } r)
        {
            EndScissorMode();
            return;
        }
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        BeginScissorMode(x, y, Math.Max((int)MathF.Ceiling(r.Right) - x, 0), Math.Max((int)MathF.Ceiling(r.Bottom) - y, 0));
    }
}
