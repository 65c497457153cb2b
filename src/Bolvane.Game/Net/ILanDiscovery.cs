namespace Bolvane.Game.Net;

/// <summary>The LAN discovery a host answers with; the session manager stops it when the server stops.</summary>
public interface ILanDiscovery
{
    void StopDiscovery();
}
