using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

/// <summary>
/// When this peer's player is hit by someone out of view, an arrow at the edge of the screen on the
/// side the shot came from (ahead, right, behind or left of the view), fading out.
/// </summary>
public sealed class DamageIndicator : Component
{
    public const float Seconds = 1.5f;

    /// <summary>The four arrows: ahead (top edge), right, behind (bottom edge), left.</summary>
    public Sprite?[] arrows = new Sprite?[4];

    private float shownAt = float.NegativeInfinity;

    /// <summary>The arrow shown, or null while none is.</summary>
    public ScreenEdge? Shown { get; private set; }

    /// <summary>
    /// The edge for an attacker at <paramref name="attacker"/>, seen from a camera at <paramref name="eye"/>
    /// looking along <paramref name="forward"/>; null when the attacker is in view (<paramref name="viewport"/> inside the screen, in front).
    /// </summary>
    public static ScreenEdge? EdgeFor(Vector3 eye, Vector3 forward, Vector3 attacker, Vector3 viewport)
    {
        if (viewport.Z > 0f && viewport.X is > 0f and < 1f && viewport.Y is > 0f and < 1f) return null;
        var to = attacker - eye;
        var flatForward = new Vector2(forward.X, forward.Z);
        var flatTo = new Vector2(to.X, to.Z);
        if (flatForward.LengthSquared() < 1e-8f || flatTo.LengthSquared() < 1e-8f) return ScreenEdge.Ahead;
        // Signed angle from the view to the attacker, clockwise seen from above (x right, z ahead).
        var angle = MathF.Atan2(flatTo.X, flatTo.Y) - MathF.Atan2(flatForward.X, flatForward.Y);
        var degrees = ((angle * 180f / MathF.PI % 360f) + 540f) % 360f - 180f;
        return degrees switch
        {
            >= -45f and <= 45f => ScreenEdge.Ahead,
            > 45f and < 135f => ScreenEdge.Right,
            <= -45f and > -135f => ScreenEdge.Left,
            _ => ScreenEdge.Behind,
        };
    }

    /// <summary>Points from the view of <paramref name="camera"/> toward <paramref name="attacker"/> unless it is in view.</summary>
    public void Show(Camera camera, Vector3 attacker)
    {
        var edge = EdgeFor(camera.Transform.Position, camera.Transform.Forward, attacker, camera.WorldToViewportPoint(attacker));
        if (edge is null) return;
        Shown = edge;
        shownAt = World.Time;
        Update();
    }

    protected override void Update()
    {
        var age = World.Time - shownAt;
        var alpha = age is >= 0f and < Seconds ? 1f - age / Seconds : 0f;
        if (alpha <= 0f) Shown = null;
        for (var i = 0; i < arrows.Length; i++)
            if (arrows[i] is { } arrow) arrow.Alpha = Shown == (ScreenEdge)i ? alpha : 0f;
    }
}
