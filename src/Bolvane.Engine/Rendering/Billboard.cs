using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>A flat square always facing the camera (a muzzle flash, a marker), in one colour.</summary>
public sealed class Billboard : Component
{
    public Color Color = Color.White;

    /// <summary>Edge length in world units.</summary>
    public float Size = 0.5f;

    /// <summary>A named icon to draw; empty draws a soft disc.</summary>
    public string Icon = "";
}
