using Bolvane.Engine.Input;

namespace Bolvane.Desktop.Window;

/// <summary>Feeds one frame of keyboard and mouse into a world's named input through <see cref="InputBindings"/>.</summary>
public static class InputMapper
{
    /// <summary>
    /// Sets every bound axis and button. Mouse look comes only while <paramref name="look"/> and the left
    /// button only while <paramref name="fire"/>: a released cursor belongs to the widgets. While
    /// <paramref name="typing"/> (a text field has the keyboard) the keys are letters, not moves.
    /// </summary>
    public static void Apply(InputState input, IInputDevices devices, bool look, bool fire, bool typing = false)
    {
        foreach (var axis in InputBindings.Axes)
        {
            var value = 0f;
            if (!typing && AnyDown(devices, axis.Negative)) value -= 1f;
            if (!typing && AnyDown(devices, axis.Positive)) value += 1f;
            input.SetAxis(axis.Name, value);
        }
        foreach (var key in InputBindings.Keys)
            input.SetButton(key.Name, !typing && devices.IsKeyDown(key.Key));

        var delta = look ? devices.MouseDelta : default;
        input.SetAxis(InputBindings.MouseX, delta.X * InputBindings.MouseUnitsPerPixel);
        input.SetAxis(InputBindings.MouseY, -delta.Y * InputBindings.MouseUnitsPerPixel);
        input.SetButton(InputBindings.Fire, fire && devices.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
    }

    private static bool AnyDown(IInputDevices devices, IReadOnlyList<Raylib_cs.KeyboardKey> keys)
    {
        for (var i = 0; i < keys.Count; i++)
            if (devices.IsKeyDown(keys[i])) return true;
        return false;
    }
}
