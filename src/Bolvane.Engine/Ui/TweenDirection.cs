namespace Bolvane.Engine.Ui;

public enum TweenDirection
{
    /// <summary>From toward To: the element comes in.</summary>
    Forward,

    /// <summary>To toward From: the element goes out.</summary>
    Reverse,
}
