using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>A bar filled to a fraction: a life bar, a loading bar.</summary>
public sealed class ProgressBar : Widget
{
    private float value;

    public Color BackColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>The colour of the filled part; recoloured freely (a life bar goes from red to green).</summary>
    public Color FillColor = Color.Green;

    public FillDirection Direction = FillDirection.LeftToRight;

    /// <summary>How full, clamped to 0..1.</summary>
    public float Value
    {
        get => value;
        set => this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The filled part of the widget's rect, in widget space.</summary>
    public UiRect FilledRect() => Sprite.FilledPart(ComputedSize, value, Direction);
}
