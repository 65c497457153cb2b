/*
 * Forwards every query to Raylib's global input state, so an instance may be created before the
 * window opens.
 */
using System.Numerics;
using Raylib_cs;

namespace Bolvane.Desktop.Window;

/// <summary>The window's keyboard and mouse.</summary>
public sealed class RaylibInputDevices : IInputDevices
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    /// <summary>
    /// Repeated reads within a frame agree, since EndDrawing polls input.
    /// </summary>
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
}
