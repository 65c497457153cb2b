namespace Bolvane.Game.Ui;

/// <summary>How fetching a page ended: its plain text, or why there is none.</summary>
public sealed record InAppBrowserPage(string? Text, string? Error)
{
    public static InAppBrowserPage Of(string text) => new(text, null);

    public static InAppBrowserPage Failed(string error) => new(null, error);
}
