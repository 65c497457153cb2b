using Bolvane.Engine.Core;

namespace Bolvane.Game.Player;

/// <summary>
/// The local input controller of this peer's own player; it is switched on only while that player is
/// alive. It holds the camera rig the player hands its view to.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>The player this peer controls; set when its own player registers.</summary>
    public SkirmPlayer? player;

    public CameraController? cameraController;
}
