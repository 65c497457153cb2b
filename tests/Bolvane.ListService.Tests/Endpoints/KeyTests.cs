/*
 * Sends each game endpoint a request that is right in all but its key and checks the answer, the
 * list and the log. Cases pairs four endpoints with seven kinds of bad key, which makes 28 runs.
 * Each run first adds a server with the right key, so that any change made by the refused request
 * would show.
 */
using Bolvane.ListService.Tests.Support;

namespace Bolvane.ListService.Tests.Endpoints;

/// <summary>Every endpoint of the game wants the key; anything else is a 401 that changes nothing and is logged without the key.</summary>
public sealed class KeyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has its own service, list and
    /// log.
    /// </summary>
    private readonly ListServiceFactory service = new();

    public void Dispose() => service.Dispose();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var endpoint in new[] { "/add", "/update", "/remove", "/list" })
        {
            foreach (var key in new[] { "missing", "", "wrong", "upper", "prefix", "longer", "padded" }) data.Add(endpoint, key);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_wrong_or_missing_key_gets_401_and_changes_nothing(string endpoint, string keyCase)
    {
        using var client = service.Client();
        var uuid = Guid.NewGuid().ToString("D");
        await client.Add(uuid, "Before");
        var key = keyCase switch
        {
            "missing" => null,
            "" => "",
            "wrong" => Guid.NewGuid().ToString("N"),
            "upper" => client.Key.ToUpperInvariant(),
            "prefix" => client.Key[..^1],
            "longer" => client.Key + "x",
            _ => " " + client.Key,
        };
        // The forms are valid and aim at the server just added, so only the key can cause the
        // refusal. A change let through would show as "After", as port 9999 or as a missing
        // server.
        var form = endpoint switch
        {
            "/add" => GameForms.Add(client.Key, uuid, "After", port: 9999),
            "/update" => GameForms.Update(client.Key, uuid, "After"),
            "/remove" => GameForms.Remove(client.Key, uuid),
            _ => GameForms.List(client.Key),
        };

        var answer = await client.Post(endpoint, form.With("serverKey", key));

        Assert.Equal(401, answer.Status);
        Assert.Equal("wrong or missing serverKey\n", answer.Body);
        var server = Assert.Single(await client.Servers());
        Assert.Equal(("Before", 7777), (server["name"].GetString(), server["port"].GetInt32()));
        Assert.Contains(service.Log.Lines, l => l.EndsWith("refused 401 to 127.0.0.1: wrong or missing serverKey", StringComparison.Ordinal));
        Assert.DoesNotContain(client.Key, service.Log.Text, StringComparison.Ordinal);
        // Trimming turns the padded key back into the real one. The missing and empty cases have
        // no text to search for.
        if (key is { Length: > 0 }) Assert.DoesNotContain(key.Trim(), service.Log.Text, StringComparison.Ordinal);
    }
}
