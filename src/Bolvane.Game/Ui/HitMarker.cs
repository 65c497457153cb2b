using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

/// <summary>The mark round the crosshair when this peer's own shot hits: white for a hit, red for a kill, fading quickly.</summary>
public sealed class HitMarker : Component
{
    public const float Seconds = 0.35f;

    public static readonly Color HitColor = new(1, 1, 1);
    public static readonly Color KillColor = new(1, 0.2f, 0.15f);

    public Sprite? mark;

    private float shownAt = float.NegativeInfinity;

    /// <summary>How opaque the mark is this long after the hit: full at once, gone after <see cref="Seconds"/>.</summary>
    public static float AlphaAt(float age) => age is < 0f or >= Seconds ? 0f : 1f - age / Seconds;

    /// <summary>Whether the mark is on screen now.</summary>
    public bool IsShown => AlphaAt(World.Time - shownAt) > 0f;

    public void Flash(bool kill)
    {
        shownAt = World.Time;
        if (mark is not null) mark.Color = kill ? KillColor : HitColor;
        Update();
    }

    protected override void Update()
    {
        if (mark is not null) mark.Alpha = AlphaAt(World.Time - shownAt);
    }
}
