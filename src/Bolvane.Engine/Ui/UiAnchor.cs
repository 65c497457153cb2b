namespace Bolvane.Engine.Ui;

/// <summary>The nine points of a parent's rect a widget can hang from; stretching is <see cref="Widget.Stretch"/>.</summary>
public enum UiAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
