namespace Bolvane.Game.Core;

/// <summary>The lookup for a machine that asks no outside service: it always finds nothing.</summary>
public sealed class NoIpInfoLookup : IIpInfoLookup
{
    public IpInfo GetIpInfo() => new();
}
