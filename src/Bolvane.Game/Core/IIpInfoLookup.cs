namespace Bolvane.Game.Core;

/// <summary>Finds this machine's public address and country. It never throws: on failure it returns an empty record.</summary>
public interface IIpInfoLookup
{
    /// <summary>Blocks until it has an answer or gives up.</summary>
    IpInfo GetIpInfo();
}
