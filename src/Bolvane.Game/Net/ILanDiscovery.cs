namespace Bolvane.Game.Net;

/// <summary>The LAN discovery a host answers with: the session manager starts it for a LAN host and stops it when the server stops.</summary>
public interface ILanDiscovery
{
    /// <summary>Starts answering requests; false when it cannot.</summary>
    bool AdvertiseServer();

    void StopDiscovery();
}
