using System.Text.Json;

namespace Bolvane.Desktop.Tests.Support;

/// <summary>
/// A list service for tests on 127.0.0.1: servers that add or update themselves with the right key are
/// kept by their id and listed as the service lists them, under 127.0.0.1; a remove takes one out.
/// Requests with another key get 401, as the real service answers them.
/// </summary>
public sealed class TestListService : IDisposable
{
    private readonly Dictionary<string, Dictionary<string, string>> servers = new(StringComparer.Ordinal);
    private readonly LocalHttpServer http;

    public TestListService(string key)
    {
        Key = key;
        http = new LocalHttpServer(Answer);
    }

    public string Key { get; }

    public string Address => http.Address;

    public IReadOnlyList<HttpRequestSeen> Requests => http.Requests;

    public int Listed
    {
        get { lock (servers) return servers.Count; }
    }

    /// <summary>A settings file that points the program at this service with its key, and at a geolocation service when given.</summary>
    public string WriteSettings(string path, string geolocationService = "")
    {
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["listServiceAddress"] = Address,
            ["listServiceKey"] = Key,
            ["geolocationService"] = geolocationService,
        }));
        return path;
    }

    /// <summary>Lists a server that never registered itself: one that is gone, say.</summary>
    public void Add(string name, int port, int players, int capacity, string extras)
    {
        lock (servers)
        {
            servers[Guid.NewGuid().ToString("D")] = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["serverName"] = name,
                ["serverPort"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["serverPlayers"] = players.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["serverCapacity"] = capacity.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["serverExtras"] = extras,
            };
        }
    }

    public void Dispose() => http.Dispose();

    private HttpAnswer Answer(HttpRequestSeen request)
    {
        var form = request.Form.GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.First().Value, StringComparer.Ordinal);
        if (form.GetValueOrDefault("serverKey") != Key) return HttpAnswer.Of(401, "{}");
        lock (servers)
        {
            switch (request.Path)
            {
                case "/add" or "/update" when form.TryGetValue("serverUuid", out var id):
                    if (request.Path == "/update" && !servers.ContainsKey(id)) return HttpAnswer.Of(404, "{}");
                    var entry = servers.TryGetValue(id, out var known) ? known : servers[id] = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var (name, value) in form) entry[name] = value;
                    return HttpAnswer.Of(200, "{}");
                case "/remove" when form.TryGetValue("serverUuid", out var id):
                    return HttpAnswer.Of(servers.Remove(id) ? 200 : 404, "{}");
                case "/list":
                    var list = servers.Values.Select(s => new Dictionary<string, object>
                    {
                        ["ip"] = "::ffff:127.0.0.1",
                        ["name"] = s.GetValueOrDefault("serverName", ""),
                        ["port"] = int.Parse(s.GetValueOrDefault("serverPort", "0"), System.Globalization.CultureInfo.InvariantCulture),
                        ["players"] = int.Parse(s.GetValueOrDefault("serverPlayers", "0"), System.Globalization.CultureInfo.InvariantCulture),
                        ["capacity"] = int.Parse(s.GetValueOrDefault("serverCapacity", "0"), System.Globalization.CultureInfo.InvariantCulture),
                        ["extras"] = s.GetValueOrDefault("serverExtras", ""),
                    }).ToList();
                    return HttpAnswer.Of(200, JsonSerializer.Serialize(new { count = list.Count, servers = list }));
                default:
                    return HttpAnswer.Of(404, "{}");
            }
        }
    }
}
