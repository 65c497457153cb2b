using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Game.Settings;

/// <summary>
/// The program's deployment settings: where the outside services are and the keys shared with them.
/// They come from <see cref="FileName"/> beside the executable, then from a file named on the command
/// line. A default never names a public host, and no key has a default: what needs an empty key or
/// address refuses and says so in the log.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "bolvane.settings.json";

    /// <summary>The list service on this machine, as the list service's own default.</summary>
    public const string DefaultListServiceAddress = "http://127.0.0.1:8889";

    /// <summary>The loopback network's broadcast address: discovery stays on this machine unless told otherwise.</summary>
    public const string DefaultDiscoveryBroadcastAddress = "127.255.255.255";

    /// <summary>"Bolvane1" in ASCII, read big-endian: datagrams without it are someone else's.</summary>
    public const long DefaultDiscoveryHandshake = 0x426F6C76616E6531;

    /// <summary>The settings when no file sets anything.</summary>
    public static GameSettings Defaults { get; } = new();

    /// <summary>Base address of the list service: scheme, host and port, no trailing slash. Empty: no server is listed and the browser has no online list.</summary>
    public string ListServiceAddress { get; init; } = DefaultListServiceAddress;

    /// <summary>Key shared with the list service, sent with every request and never logged.</summary>
    public string ListServiceKey { get; init; } = "";

    /// <summary>Key of the player record text: 24 upper-case hexadecimal digits, the same on every peer.</summary>
    public string RecordTextKey { get; init; } = "";

    /// <summary>Key of the values kept encrypted in memory and in the preferences: 32 lower-case letters and digits.</summary>
    public string SecureValueKey { get; init; } = "";

    /// <summary>Base address of the game's web site (message of the day, privacy page). Empty: those pages are not opened.</summary>
    public string SiteHost { get; init; } = "";

    /// <summary>Base address of the IP-geolocation service asked for "/json". Empty: the public address stays unknown.</summary>
    public string GeolocationService { get; init; } = "";

    /// <summary>The banner advertising service's game identifier (7 digits). Empty: no banner.</summary>
    public string BannerId { get; init; } = "";

    /// <summary>Where LAN discovery requests are broadcast.</summary>
    public string DiscoveryBroadcastAddress { get; init; } = DefaultDiscoveryBroadcastAddress;

    /// <summary>The number every discovery datagram starts with.</summary>
    public long DiscoveryHandshake { get; init; } = DefaultDiscoveryHandshake;

    /// <summary>The message-of-the-day page, or null without a site host.</summary>
    public string? MotdPage => SiteHost.Length == 0 ? null : SiteHost + "/index.php?static2/motd";

    /// <summary>The privacy page, or null without a site host.</summary>
    public string? PrivacyPage => SiteHost.Length == 0 ? null : SiteHost + "/privacy.html";

    /// <summary>The settings installed in <paramref name="world"/>, or <see cref="Defaults"/>.</summary>
    public static GameSettings Of(World world) => world.Singletons.Get<GameSettings>() ?? Defaults;

    /// <summary>Makes these the settings of <paramref name="world"/>; false when it already has others.</summary>
    public bool Install(World world) => world.Singletons.Claim(this);

    /// <summary>
    /// The file beside the executable, then <paramref name="path"/> when given, each over the one before.
    /// A file that is missing or has an error is left out whole, with a warning.
    /// </summary>
    public static GameSettings Load(string? path, Log log) => Load(path, log, AppContext.BaseDirectory);

    /// <summary>As <see cref="Load(string?, Log)"/>, with the shipped file looked for in <paramref name="directory"/>.</summary>
    public static GameSettings Load(string? path, Log log, string directory)
    {
        var settings = GameSettingsReader.Apply(Defaults, Path.Combine(directory, FileName), log);
        return string.IsNullOrEmpty(path) ? settings : GameSettingsReader.Apply(settings, path, log);
    }
}
