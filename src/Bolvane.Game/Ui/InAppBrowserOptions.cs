namespace Bolvane.Game.Ui;

/// <summary>How the in-app browser shows a page; the defaults show everything.</summary>
public sealed record InAppBrowserOptions
{
    public static InAppBrowserOptions Default { get; } = new();

    /// <summary>Hides the bar that shows the page's address.</summary>
    public bool HideTopBar { get; init; }
}
