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

    /// <summary>Whether the ideal pitch stays within <see cref="minPitch"/> and <see cref="maxPitch"/>.</summary>
    public bool clampPitchAngle = true;

    /// <summary>Lowest ideal pitch in degrees (looking up).</summary>
    public float minPitch = -35f;

    /// <summary>Highest ideal pitch in degrees (looking down).</summary>
    public float maxPitch = 35f;

    /// <summary>How fast the pitch follows the ideal pitch, per second.</summary>
    public float smoothOrbitSpeed = 6f;

    private float pitch;

    private float idealPitch;

    /// <summary>The player followed; null before the first one.</summary>
    public SkirmPlayer? player;

    /// <summary>The current pitch in degrees, positive looking down.</summary>
    public float Pitch => pitch;

    /// <summary>The pitch the view turns toward; kept within the limits when clamping is on.</summary>
    public float IdealPitch
    {
        get => idealPitch;
        set => idealPitch = clampPitchAngle ? ClampAngle(value, minPitch, maxPitch) : value;
    }

    /// <summary>Kicks the view up by <paramref name="v"/> degrees (a weapon's recoil).</summary>
    public void PitchUp(float v) => IdealPitch = idealPitch - v;

    /// <summary>Brings an angle just beyond a full turn back, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>Follows <paramref name="target"/>; nothing changes when it is already the one followed.</summary>
    public void SetPlayer(SkirmPlayer? target)
    {
        if (player == target) return;
        player = target;
    }

    protected override void LateUpdate()
    {
        pitch = MathUtil.LerpAngle(pitch, idealPitch, Math.Clamp(World.DeltaTime * smoothOrbitSpeed, 0f, 1f));
        if (!IsAlive(player)) return;
        var t = player!.Transform;
        var eye = t.Position + new Vector3(0, height, 0);
        Transform.Position = eye - t.Forward * distance;
        Transform.LookAt(eye);
    }
}
