using Bolvane.Game.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Desktop.Drawing;

/// <summary>
/// The aim mark at the centre of the view, where the aim ray is cast from, while the local player plays:
/// four white ticks around a gap, each on a dark edge so it reads on sky and snow alike.
/// </summary>
public static class Crosshair
{
    public const int Gap = 4;
    public const int Length = 8;
    public const int Thickness = 2;

    public static readonly Color Mark = Color.White;
    public static readonly Color Edge = new(0, 0, 0, 200);

    /// <summary>Only the playing screen shows it, and not through the scope, which has its own: menus, spectating and other scenes do not.</summary>
    public static bool IsShown(Engine.Core.World world) =>
        world.Singletons.Get<GameUi>() is { uiState: UiState.Hud } ui && ui.hud?.scopeSprite is not { IsShown: true };

    public static void Draw(Engine.Core.World world)
    {
        if (!IsShown(world)) return;
        var cx = GetScreenWidth() / 2;
        var cy = GetScreenHeight() / 2;
        foreach (var (x, y, w, h) in Ticks(cx, cy)) DrawRectangle(x - 1, y - 1, w + 2, h + 2, Edge);
        foreach (var (x, y, w, h) in Ticks(cx, cy)) DrawRectangle(x, y, w, h, Mark);
    }

    /// <summary>The four ticks as rectangles (x, y, width, height) in screen pixels.</summary>
    public static IEnumerable<(int X, int Y, int W, int H)> Ticks(int cx, int cy)
    {
        var half = Thickness / 2;
        yield return (cx - Gap - Length, cy - half, Length, Thickness);
        yield return (cx + Gap, cy - half, Length, Thickness);
        yield return (cx - half, cy - Gap - Length, Thickness, Length);
        yield return (cx - half, cy + Gap, Thickness, Length);
    }
}
