using System.Numerics;

namespace Bolvane.Engine.Ui;

/// <summary>
/// A shown widget as laid out this moment: its widget-to-screen transform, its size, its alpha with
/// every parent's, and the screen rectangle scroll views above it cut it to (none when uncut).
/// </summary>
public readonly record struct UiNode(Widget Widget, Matrix3x2 ToScreen, Vector2 Size, float Alpha, UiRect? Clip)
{
    public bool Contains(Vector2 screen) => (Clip is not { } clip || clip.Contains(screen)) && Widget.Contains(ToScreen, Size, screen);
}
