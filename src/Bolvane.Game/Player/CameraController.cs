using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content;
using Bolvane.Game.Weapons;
using GameUi = Bolvane.Game.Ui.Ui;

namespace Bolvane.Game.Player;

/// <summary>
/// The third-person camera rig of this client: it follows one player from behind, over the right shoulder,
/// closer when walls or ceilings come between, farther when looking down. Look input turns an ideal yaw
/// and pitch that the real ones follow smoothly. The local player's body turns with the camera's yaw; a
/// watched player's aim point is turned toward instead.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>What the probes see: the map and other solid things, not hit boxes, our own body, grenades or knives.</summary>
    public static readonly int ProbeMask = LayerMask.Except(Weapon.IgnoredLayer, HitBox.Layer, SkirmPlayer.LocalPlayerLayer, Weapon.GrenadeLayer, Knife.Layer);

    /// <summary>The field of view look sensitivity is given for; a narrower one (a scope) slows the look by the ratio.</summary>
    public const float ReferenceFieldOfView = 60f;

    /// <summary>Degrees of ideal yaw or pitch per unit of look delta and of sensitivity; fixed, not the frame time.</summary>
    public const float LookFactor = 0.02f;

    /// <summary>Nearest the probes let the camera come.</summary>
    public const float MinProbeDistance = 0.3f;

    /// <summary>The shoulder offset to the right with nothing beside the player.</summary>
    public const float ShoulderOffset = 0.5f;

    /// <summary>Distance behind the target when a player starts being followed.</summary>
    public float initialDistance = 3f;

    /// <summary>Shortest ideal distance the distance rule gives.</summary>
    public float minDistance = 3f;

    /// <summary>Longest ideal distance; also the length of the obstacle probes.</summary>
    public float maxDistance = 5f;

    /// <summary>Whether the ideal pitch stays within <see cref="minPitch"/> and <see cref="maxPitch"/>.</summary>
    public bool clampPitchAngle = true;

    /// <summary>Lowest ideal pitch in degrees (looking up).</summary>
    public float minPitch = -35f;

    /// <summary>Highest ideal pitch in degrees (looking down).</summary>
    public float maxPitch = 35f;

    /// <summary>How fast the distance follows the ideal distance, per second.</summary>
    public float smoothZoomSpeed = 6f;

    /// <summary>How fast yaw, pitch and the shoulder offset follow their ideal values, per second.</summary>
    public float smoothOrbitSpeed = 6f;

    /// <summary>Look sensitivity; the player's setting replaces it at start.</summary>
    public float sensitivity = 15f;

    /// <summary>
    /// The view turns to the look input in the same frame instead of easing toward it: a mouse is aimed
    /// by hand, and a lag between hand and view reads as a sluggish mouse. A swipe on a pad keeps the easing.
    /// </summary>
    public bool lookAtOnce;

    private float distance = 10f;
    private float yaw;
    private float pitch;
    private float idealDistance;
    private float idealYaw;
    private float idealPitch;
    private SkirmPlayer? player;
    private Transform? target;
    private Camera? mainCamera;
    private Transform? cameraTrans;
    private Transform? thisTransform;
    private RaycastHit rayHit;
    private Vector3 targetPos = PlayerTemplate.CameraTargetAt;

    public float Distance => distance;

    public float Yaw => yaw;

    public float Pitch => pitch;

    /// <summary>The distance aimed at, always within [<see cref="minDistance"/>, <see cref="maxDistance"/>] when set.</summary>
    public float IdealDistance
    {
        get => idealDistance;
        set => idealDistance = Clamp(value, minDistance, maxDistance);
    }

    public float IdealYaw
    {
        get => idealYaw;
        set => idealYaw = value;
    }

    /// <summary>The pitch the view turns toward; kept within the limits when clamping is on.</summary>
    public float IdealPitch
    {
        get => idealPitch;
        set => idealPitch = clampPitchAngle ? ClampAngle(value, minPitch, maxPitch) : value;
    }

    private float FieldOfView => mainCamera is { IsDestroyed: false } c ? c.FieldOfView : ReferenceFieldOfView;

    /// <summary>Brings an angle just beyond a full turn back, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Clamp(angle, min, max);
    }

    public SkirmPlayer? GetTargetPlayer() => player;

    /// <summary>Kicks the view up by <paramref name="v"/> degrees (a weapon's recoil).</summary>
    public void PitchUp(float v) => IdealPitch = idealPitch - v;

    /// <summary>Follows <paramref name="p"/> from a fresh view; following the same player again changes nothing.</summary>
    public void SetPlayer(SkirmPlayer p)
    {
        if (player is not null && player.NetId == p.NetId) return;
        player = p;
        target = p.Transform.Find(PlayerTemplate.CameraTargetName);
        GameUi.Instance?.playerHud?.Show(p);
        distance = initialDistance;
        IdealDistance = initialDistance;
        yaw = idealYaw = 0f;
        pitch = 0f;
        idealPitch = clampPitchAngle ? ClampAngle(0f, minPitch, maxPitch) : 0f;
        Apply();
    }

    /// <summary>Look input: turns the ideal yaw and pitch, slower under a narrower field of view.</summary>
    public void Apply(Vector2 delta)
    {
        var s = sensitivity * (FieldOfView / ReferenceFieldOfView);
        idealYaw += s * delta.X * LookFactor;
        idealPitch -= s * delta.Y * LookFactor;
        if (clampPitchAngle) idealPitch = ClampAngle(idealPitch, minPitch, maxPitch);
    }

    /// <summary>The camera step: probes, shoulder, smoothing, then the rig's place and turn.</summary>
    public void Apply()
    {
        if (player is null || !IsAlive(player) || target is null || target.GameObject.IsDestroyed) return;
        var rig = thisTransform ?? Transform;
        var physics = World.Physics;
        var dt = World.DeltaTime;
        var h = player.Transform.Position + Vector3.UnitY;

        if (Probe(physics, h, h - player.Transform.Forward * maxDistance))
            idealDistance = Clamp(rayHit.Distance - 0.8f, MinProbeDistance, idealDistance);
        if (Probe(physics, h, h + player.Transform.Up * maxDistance))
            idealDistance = Clamp(rayHit.Distance - 0.5f, MinProbeDistance, idealDistance);
        targetPos.X = MathUtil.Lerp(target.LocalPosition.X, ShoulderOffset, dt * smoothOrbitSpeed);
        if (Probe(physics, h, h + player.Transform.Right * maxDistance))
            targetPos.X = MathUtil.Lerp(target.LocalPosition.X, MathF.Min(rayHit.Distance - 0.75f, ShoulderOffset), 2f * dt * smoothOrbitSpeed);
        // The rig carries the main camera; without one the rig stands in for it.
        var camera = cameraTrans ?? rig;
        var c = camera.Position;
        var r = camera.Right;
        if (Probe(physics, c - r / 2f, c - r / 2f + r * 2f))
            idealDistance = Clamp(rayHit.Distance - 0.25f, MinProbeDistance, idealDistance);
        target.LocalPosition = targetPos;

        distance = MathUtil.Lerp(distance, idealDistance, dt * smoothZoomSpeed);
        yaw = lookAtOnce ? idealYaw : MathUtil.Lerp(yaw, idealYaw, dt * smoothOrbitSpeed);
        pitch = lookAtOnce ? idealPitch : MathUtil.LerpAngle(pitch, idealPitch, dt * smoothOrbitSpeed);

        rig.Position = target.Position - rig.Forward * distance;
        if (player.IsLocalPlayer)
        {
            rig.Rotation = MathUtil.Euler(pitch, yaw, 0f);
            player.Transform.Rotation = MathUtil.Euler(0f, MathUtil.ToEuler(rig.Rotation).Y, 0f);
        }
        else
        {
            var toAim = player.AimPoint - rig.Position;
            if (toAim.LengthSquared() > 1e-8f)
                rig.Rotation = MathUtil.Slerp(rig.Rotation, MathUtil.LookRotation(toAim), 4f * dt * smoothOrbitSpeed);
        }

        IdealDistance = minDistance + Clamp(pitch, 0f, maxPitch) / maxPitch * (maxDistance - minDistance);
    }

    protected override void Awake()
    {
        thisTransform = Transform;
        mainCamera = World.Render.MainCamera is { IsDestroyed: false } main ? main : GetComponent<Camera>();
        cameraTrans = mainCamera?.Transform;
        rayHit = default;
    }

    protected override void LateUpdate() => Apply();

    private bool Probe(PhysicsWorld physics, Vector3 from, Vector3 to)
    {
        var found = physics.Linecast(from, to, out var hit, ProbeMask);
        rayHit = hit;
        return found;
    }

    // A lower bound wins over an upper one, so a probe never pushes the distance below its floor.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
