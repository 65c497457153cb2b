namespace Bolvane.Engine.Ui;

public enum TweenCurve
{
    Linear,

    /// <summary>Falls into place and bounces to rest at the end.</summary>
    Bounce,

    /// <summary>Starts and ends gently.</summary>
    EaseInOut,
}
