using Raylib_cs;

namespace Bolvane.Desktop.Window;

/// <summary>Which keyboard keys and mouse buttons feed which of the game's named axes and buttons.</summary>
public static class InputBindings
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Fire = "Fire1";
    public const string Jump = "Jump";
    public const string Weapon1 = "Weapon1";
    public const string Weapon2 = "Weapon2";
    public const string Knife = "Knife";
    public const string Reload = "Reload";
    public const string Grenade = "Grenade";
    public const string Drop = "Drop";
    public const string Scope = "Scope";
    public const string Buy = "Buy";
    public const string Chat = "Chat";
    public const string Scoreboard = "Scoreboard";
    public const string Menu = "Menu";
    public const string TouchControls = "TouchControls";

    /// <summary>Look units per pixel of mouse travel; the game multiplies by its own look sensitivity.</summary>
    public const float MouseUnitsPerPixel = 0.05f;

    /// <summary>The two-key axes: the first set pulls toward -1, the second toward +1.</summary>
    public static IReadOnlyList<AxisBinding> Axes { get; } =
    [
        new(Horizontal, [KeyboardKey.A, KeyboardKey.Left], [KeyboardKey.D, KeyboardKey.Right]),
        new(Vertical, [KeyboardKey.S, KeyboardKey.Down], [KeyboardKey.W, KeyboardKey.Up]),
    ];

    /// <summary>The keyboard's named buttons. The mouse's left button is "Fire1", fed only while the cursor is captured.</summary>
    public static IReadOnlyList<KeyBinding> Keys { get; } =
    [
        new(Jump, KeyboardKey.Space),
        new(Weapon1, KeyboardKey.One),
        new(Weapon2, KeyboardKey.Two),
        new(Knife, KeyboardKey.Three),
        new(Reload, KeyboardKey.R),
        new(Grenade, KeyboardKey.G),
        new(Drop, KeyboardKey.Q),
        new(Scope, KeyboardKey.Z),
        new(Buy, KeyboardKey.B),
        new(Chat, KeyboardKey.T),
        new(Scoreboard, KeyboardKey.Tab),
        new(Menu, KeyboardKey.Escape),
        new(TouchControls, KeyboardKey.F2),
    ];
}
