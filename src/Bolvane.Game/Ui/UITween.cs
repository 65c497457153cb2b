namespace Bolvane.Game.Ui;

/// <summary>How a message box animates in and out.</summary>
public enum UITween
{
    /// <summary>The panel fades in.</summary>
    Alpha = 0,

    /// <summary>The background drops in from above and bounces.</summary>
    Position = 1,

    /// <summary>The background grows from nothing.</summary>
    Scale = 2,
}
