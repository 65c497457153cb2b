namespace Bolvane.Game.Profile;

/// <summary>The interstitial advertising service; the server browser asks for one each time it is shown.</summary>
public interface IInterstitialService
{
    /// <summary>Caches adverts by itself, with the user's consent recorded as consent to behavioural advertising.</summary>
    void Initialise();

    /// <summary>Shows an interstitial at the default placement; nothing is awaited.</summary>
    void Show();
}
