using System.Numerics;
using Raylib_cs;

namespace Bolvane.Desktop.Window;

/// <summary>The keyboard and mouse as read this frame (the window's, or a fake in tests).</summary>
public interface IInputDevices
{
    bool IsKeyDown(KeyboardKey key);

    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Mouse travel since the last frame in pixels, y growing downward.</summary>
    Vector2 MouseDelta { get; }
}
