using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Ui;

/// <summary>Feeds the pointer and keyboard to a world's widgets and draws them over the 3D view.</summary>
public sealed class DesktopUi
{
    // Keys that repeat while held are the editing ones; the others act once per press.
    private static readonly (KeyboardKey Key, UiKey UiKey, bool Repeats)[] Keys =
    [
        (KeyboardKey.Enter, UiKey.Enter, false),
        (KeyboardKey.KpEnter, UiKey.Enter, false),
        (KeyboardKey.Backspace, UiKey.Backspace, true),
        (KeyboardKey.Delete, UiKey.Delete, true),
        (KeyboardKey.Escape, UiKey.Escape, false),
        (KeyboardKey.Tab, UiKey.Tab, false),
        (KeyboardKey.Up, UiKey.Up, true),
        (KeyboardKey.Down, UiKey.Down, true),
        (KeyboardKey.Left, UiKey.Left, true),
        (KeyboardKey.Right, UiKey.Right, true),
        (KeyboardKey.Home, UiKey.Home, false),
        (KeyboardKey.End, UiKey.End, false),
    ];

    private readonly List<UiKey> pressed = [];
    private UiFont? font;
    private UiCanvas? canvas;

    /// <summary>
    /// Before the world's frame: pointer, clicks, typed text and keys go to the widgets. While the mouse
    /// steers the view (<paramref name="pointer"/> false) its hidden cursor and clicks stay away from them,
    /// or a shot would also nudge an on-screen control.
    /// </summary>
    public void Feed(World world, bool pointer = true)
    {
        world.Screen.Width = GetScreenWidth();
        world.Screen.Height = GetScreenHeight();
        var roots = UiRoot.ActiveRoots(world);
        if (roots.Count == 0)
        {
            while (GetCharPressed() != 0) { } // typing with no UI up is not kept for later
            return;
        }
        var measurer = Font(world);
        var mouse = GetMousePosition();
        var down = IsMouseButtonPressed(MouseButton.Left);
        var up = IsMouseButtonReleased(MouseButton.Left);
        var wheel = GetMouseWheelMove();
        var text = TypedText();
        pressed.Clear();
        foreach (var (key, uiKey, repeats) in Keys)
            if (IsKeyPressed(key) || (repeats && IsKeyPressedRepeat(key))) pressed.Add(uiKey);

        foreach (var root in roots)
        {
            root.TextMeasurer = measurer;
            if (pointer)
            {
                root.PointerMove(mouse);
                if (down) root.PointerDown();
                if (up) root.PointerUp();
            }
            if (wheel != 0) root.Scroll(wheel);
            if (text.Length > 0) root.TypeText(text);
            foreach (var key in pressed) root.Key(key);
        }
    }

    /// <summary>After the 3D view, inside the frame's drawing.</summary>
    public void Draw(World world)
    {
        var roots = UiRoot.ActiveRoots(world);
        if (roots.Count == 0) return;
        var measurer = Font(world);
        canvas ??= new UiCanvas(measurer);
        foreach (var root in roots)
        {
            root.TextMeasurer = measurer;
            DrawRoot(root, canvas, world.Time);
        }
    }

    /// <summary>Frees the font; the window must still be open.</summary>
    public void Unload()
    {
        font?.Unload();
        font = null;
        canvas = null;
    }

    private static void DrawRoot(UiRoot root, UiCanvas canvas, float time)
    {
        var nodes = root.CollectNodes();
        UiNode? openList = null;
        foreach (var node in nodes)
        {
            if (node.Widget == root.OpenList) openList = node;
            if (node.Alpha <= 0.002f) continue;
            canvas.Begin(node);
            WidgetPainter.Draw(canvas, node, time);
            canvas.End();
        }
        if (openList is { } list && root.OpenList is { IsOpen: true } dropDown)
        {
            // Over everything, and not cut by a scroll view the list sits in.
            canvas.Begin(list with { Clip = null });
            WidgetPainter.DrawOpenList(canvas, dropDown, list.Size);
            canvas.End();
        }
        canvas.Finish();
    }

    private static string TypedText()
    {
        var text = "";
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) text += char.ConvertFromUtf32(c);
        return text;
    }

    private UiFont Font(World world)
    {
        if (font is not null) return font;
        font = UiFont.Load();
        canvas = new UiCanvas(font);
        world.Log.Info($"DesktopUi::Font: {font.Source}");
        return font;
    }
}
