namespace Bolvane.Engine.Core;

/// <summary>What a world knows of the program around it: batch mode, frame rate, quitting, web pages.</summary>
public sealed class Application
{
    /// <summary>True for a dedicated server: no window, no drawing, no sound.</summary>
    public bool IsBatchMode { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Keeps the screen awake; only the desktop acts on it.</summary>
    public bool NeverSleep { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the program asks for a web page to be shown.</summary>
    public event Action<string>? UrlOpened;

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url) => UrlOpened?.Invoke(url);
}
