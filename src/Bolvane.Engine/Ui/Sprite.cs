using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// A named icon (a weapon, a flag such as "fr", "shield"...) drawn by the backend from shapes, tinted.
/// An empty name is a plain filled rectangle: the background of a panel.
/// </summary>
public sealed class Sprite : Widget
{
    public string Icon = "";

    public Color Color = Color.White;

    /// <summary>How much of the sprite shows, 0 to 1, along <see cref="FillDirection"/>.</summary>
    public float FillAmount = 1f;

    public FillDirection FillDirection = FillDirection.LeftToRight;

    /// <summary>The part of the widget's rect (in widget space) that the fill leaves showing.</summary>
    public UiRect FilledRect() => FilledPart(ComputedSize, FillAmount, FillDirection);

    /// <summary>The part of a rect of this size that a fill amount leaves showing.</summary>
    public static UiRect FilledPart(System.Numerics.Vector2 size, float amount, FillDirection direction)
    {
        var f = Math.Clamp(amount, 0f, 1f);
        return direction switch
        {
            FillDirection.RightToLeft => new UiRect(size.X * (1 - f), 0, size.X * f, size.Y),
            FillDirection.BottomToTop => new UiRect(0, size.Y * (1 - f), size.X, size.Y * f),
            FillDirection.TopToBottom => new UiRect(0, 0, size.X, size.Y * f),
            _ => new UiRect(0, 0, size.X * f, size.Y),
        };
    }
}
