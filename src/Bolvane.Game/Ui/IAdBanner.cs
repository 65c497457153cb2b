namespace Bolvane.Game.Ui;

/// <summary>The advertising banner the spectator view shows once the advertising services are up.</summary>
public interface IAdBanner
{
    /// <summary>True once the advertising services have finished starting.</summary>
    bool IsReady { get; }

    void Show(string placement);

    void Hide();
}
