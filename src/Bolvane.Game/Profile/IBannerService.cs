using Bolvane.Game.Ui;

namespace Bolvane.Game.Profile;

/// <summary>The banner advertising service; the spectator view shows and hides its banner.</summary>
public interface IBannerService : IAdBanner
{
    /// <summary>Starts the service for the game with this identifier, its banners at the top centre.</summary>
    void Initialise(string gameId);
}
