using System.Text.Json;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Game.Core;
using Bolvane.Game.Settings;

namespace Bolvane.Game.ServerList;

/// <summary>
/// Finds this machine's public address and country by asking the geolocation service for "/json",
/// blocking for at most the time-out. It never throws: without a service, or on any failure, the
/// record is empty and the game goes on without a flag.
/// </summary>
public sealed class BolvUtility : IIpInfoLookup
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The answer is a small object; anything bigger is not one.</summary>
    private const int MaxAnswerBytes = 64 * 1024;

    private readonly string service;
    private readonly Log log;
    private readonly TimeSpan timeout;

    /// <param name="service">Base address of the service, scheme included, no trailing slash; empty asks nobody.</param>
    public BolvUtility(string service, Log log, TimeSpan? timeout = null)
    {
        this.service = service ?? "";
        this.log = log;
        this.timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The lookup of <paramref name="world"/>'s settings.</summary>
    public static BolvUtility Of(World world) => new(GameSettings.Of(world).GeolocationService, world.Log);

    public IpInfo GetIpInfo()
    {
        var info = new IpInfo();
        if (service.Length == 0)
        {
            log.Info("BolvUtility::GetIpInfo: no geolocation service is set (geolocationService in " + GameSettings.FileName + "): the public address stays unknown");
            return info;
        }
        try
        {
            info = Decode(Download());
            log.Info("BolvUtility::GetIpInfo: ip: " + info.ip + ", country: " + info.country + " (" + service + ")");
            return info;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException
            or InvalidOperationException or UriFormatException or IOException or JsonException or FormatException or NotSupportedException)
        {
            log.Warning("BolvUtility::GetIpInfo: failed to get ip information from " + service + ": " + ex.Message);
            return new IpInfo();
        }
    }

    private string Download()
    {
        using var http = new HttpClient { Timeout = timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
        using var request = new HttpRequestMessage(HttpMethod.Get, service + "/json");
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    /// <summary>A JSON object; <c>ip</c> and <c>country</c> are taken when they are texts and stay absent when missing.</summary>
    private static IpInfo Decode(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the answer is not a JSON object");
        return new IpInfo { ip = Text(root, "ip"), country = Text(root, "country") };
    }

    private static string? Text(JsonElement root, string member)
    {
        if (!root.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"'{member}' is not a text");
    }
}
