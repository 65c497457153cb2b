namespace Bolvane.Game.Core;

/// <summary>What the public-address lookup found; both fields stay null when it found nothing.</summary>
public sealed class IpInfo
{
    /// <summary>The public address of this machine.</summary>
    public string? ip;

    /// <summary>Two-letter country code of that address.</summary>
    public string? country;
}
