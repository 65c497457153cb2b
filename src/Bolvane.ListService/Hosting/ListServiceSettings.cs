using Bolvane.ListService.Store;

namespace Bolvane.ListService.Hosting;

/// <summary>The service's settings: the "ListService" section of appsettings.json, the environment or the command line.</summary>
public sealed class ListServiceSettings
{
    public const string Section = "ListService";

    /// <summary>The communication key every game server and player sends as "serverKey". Never logged.</summary>
    public string Key { get; set; } = "";

    /// <summary>
    /// Seconds a record lives without an update. A game server writes again only when a round restarts
    /// or a player comes or goes, so this outlasts the longest round a host can choose (300 s) and the
    /// 5 s before its restart: a quiet server stays listed between its rounds.
    /// </summary>
    public double DeadlineSeconds { get; set; } = 330;

    /// <summary>Most live records one address may hold.</summary>
    public int RecordsPerAddress { get; set; } = 8;

    /// <summary>Requests one address may make each second to the list endpoints and /why; more get 429.</summary>
    public int RequestsPerSecond { get; set; } = 10;

    /// <summary>Largest request body, in bytes; a larger one gets 413.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Longest server name, in characters.</summary>
    public int MaxNameLength { get; set; } = 64;

    /// <summary>Longest extras text, in characters.</summary>
    public int MaxExtrasLength { get; set; } = 1024;

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For is believed; empty: the peer's own address is
    /// the server's address.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    public StoreSettings Store => new(TimeSpan.FromSeconds(DeadlineSeconds), RecordsPerAddress);

    /// <summary>What is wrong with these settings, one line each; empty when they can be used.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(Key)) problems.Add($"{Section}:Key is empty: set the key that the game's servers and players send");
        if (!(DeadlineSeconds > 0) || DeadlineSeconds > TimeSpan.FromDays(1).TotalSeconds) problems.Add($"{Section}:DeadlineSeconds must be more than 0 and at most a day");
        Positive(problems, nameof(RecordsPerAddress), RecordsPerAddress);
        Positive(problems, nameof(RequestsPerSecond), RequestsPerSecond);
        Positive(problems, nameof(MaxBodyBytes), MaxBodyBytes);
        Positive(problems, nameof(MaxNameLength), MaxNameLength);
        Positive(problems, nameof(MaxExtrasLength), MaxExtrasLength);
        foreach (var proxy in TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _)) problems.Add($"{Section}:TrustedProxies holds '{proxy}', which is not an IP address");
        }
        return problems;
    }

    private static void Positive(List<string> problems, string name, int value)
    {
        if (value < 1) problems.Add($"{Section}:{name} must be at least 1");
    }
}
