using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Game.Player;

/// <summary>The camera rig: follows one player from behind and above, every late frame.</summary>
public sealed class CameraController : Component
{
    /// <summary>How far behind the followed player the camera sits.</summary>
    public float distance = 4f;

    /// <summary>How high above the player's feet the camera looks.</summary>
    public float height = 1.8f;

    /// <summary>The player followed; null before the first one.</summary>
    public SkirmPlayer? player;

    /// <summary>Follows <paramref name="target"/>; nothing changes when it is already the one followed.</summary>
    public void SetPlayer(SkirmPlayer? target)
    {
        if (player == target) return;
        player = target;
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(player)) return;
        var t = player!.Transform;
        var eye = t.Position + new Vector3(0, height, 0);
        Transform.Position = eye - t.Forward * distance;
        Transform.LookAt(eye);
    }
}
