using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Bolvane.Engine.Logging;
using Bolvane.Game.Net;

namespace Bolvane.Game.Settings;

/// <summary>
/// Reads one settings file over earlier settings. The file is a JSON object whose members are named as
/// below; a member left out keeps the earlier value. Any wrong member refuses the file whole, so a typo
/// in a key never half-applies; an unknown member is only a warning.
/// </summary>
internal static class GameSettingsReader
{
    /// <summary>Far more than any settings file needs; a bigger one is not ours.</summary>
    private const long MaxFileBytes = 64 * 1024;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 4,
    };

    public static GameSettings Apply(GameSettings settings, string file, Log log)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                log.Warning($"GameSettings::Load: {file} not found: keeping the settings before it");
                return settings;
            }
            if (info.Length > MaxFileBytes) throw new FormatException($"longer than {MaxFileBytes} bytes");
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
        {
            log.Warning($"GameSettings::Load: {file}: {ex.Message}: the file is not used");
            return settings;
        }

        try
        {
            var read = Read(settings, text, file, log);
            log.Info($"GameSettings::Load: read {file}");
            return read;
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            log.Warning($"GameSettings::Load: {file}: {ex.Message}: the file is not used");
            return settings;
        }
    }

    private static GameSettings Read(GameSettings s, string text, string file, Log log)
    {
        using var doc = JsonDocument.Parse(text, Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            s = m.Name switch
            {
                "listServiceAddress" => s with { ListServiceAddress = Address(m) },
                "listServiceKey" => s with { ListServiceKey = Text(m) },
                "recordTextKey" => s with { RecordTextKey = Checked(m, RecordText.IsValidKey, "24 upper-case hexadecimal digits") },
                "secureValueKey" => s with { SecureValueKey = Checked(m, IsSecureValueKey, "32 lower-case letters and digits") },
                "siteHost" => s with { SiteHost = Address(m) },
                "geolocationService" => s with { GeolocationService = Address(m) },
                "bannerId" => s with { BannerId = Checked(m, static t => t.Length == 7 && t.All(char.IsAsciiDigit), "7 digits") },
                "discoveryBroadcastAddress" => s with { DiscoveryBroadcastAddress = Broadcast(m) },
                "discoveryHandshake" => s with { DiscoveryHandshake = Number(m) },
                _ => Unknown(s, m.Name, file, log),
            };
        }
        return s;
    }

    private static GameSettings Unknown(GameSettings s, string name, string file, Log log)
    {
        log.Warning($"GameSettings::Load: {file}: unknown setting '{name}' left out");
        return s;
    }

    private static string Text(JsonProperty m) =>
        m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw new FormatException($"'{m.Name}' must be a text");

    /// <summary>Empty, or what <paramref name="valid"/> accepts. The value itself is never quoted: it may be a key.</summary>
    private static string Checked(JsonProperty m, Func<string, bool> valid, string what)
    {
        var t = Text(m);
        return t.Length == 0 || valid(t) ? t : throw new FormatException($"'{m.Name}' must be empty or {what}");
    }

    /// <summary>Empty, or an absolute http(s) address with a host; a trailing slash is dropped because paths are appended as text.</summary>
    private static string Address(JsonProperty m)
    {
        var t = Text(m).Trim();
        if (t.Length == 0) return t;
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new FormatException($"'{m.Name}' must be empty or an http or https address, not '{t}'");
        return t.TrimEnd('/');
    }

    private static string Broadcast(JsonProperty m)
    {
        var t = Text(m);
        return IPAddress.TryParse(t, out var a) && a.AddressFamily == AddressFamily.InterNetwork
            ? t
            : throw new FormatException($"'{m.Name}' must be an IPv4 address, not '{t}'");
    }

    private static long Number(JsonProperty m) =>
        m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt64(out var n) ? n : throw new FormatException($"'{m.Name}' must be a 64-bit integer");

    private static bool IsSecureValueKey(string t) => t.Length == 32 && t.All(static c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c));
}
