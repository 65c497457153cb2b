namespace Bolvane.Engine.Core;

/// <summary>The size of the screen the world is drawn on, in pixels; the desktop keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
