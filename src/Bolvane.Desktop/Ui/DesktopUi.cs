using Bolvane.Engine.Core;

namespace Bolvane.Desktop.Ui;

/// <summary>Feeds the pointer and keyboard to a world's widgets and draws them over the 3D view.</summary>
public sealed class DesktopUi
{
    /// <summary>Before the world's frame: pointer, clicks, typed text and keys go to the widgets.</summary>
    public void Feed(World world) => _ = world;

    /// <summary>After the 3D view, inside the frame's drawing.</summary>
    public void Draw(World world) => _ = world;
}
