/*
 * Turns calls into form posts with the service's key and returns the status and body as they came.
 * Add, Update, Remove and Servers take their fields from GameForms and go through Post to Send; an
 * error status does not throw, so a test can check a refusal. The client owns the HttpClient and
 * disposes it, and that HttpClient needs a BaseAddress because the paths are relative.
 */
using System.Text.Json;

namespace Bolvane.ListService.Tests.Support;

/// <summary>Sends the game's forms to a list service and reads its answers.</summary>
public sealed class ListClient(HttpClient http, string key) : IDisposable
{
    public string Key { get; } = key;

    public HttpClient Http { get; } = http;

    public Task<Answer> Add(string uuid, string name = "Harbour nights", int port = 7777, int players = 0, int capacity = 10, string? extras = null) =>
        Post("/add", GameForms.Add(Key, uuid, name, port, players, capacity, extras));

    public Task<Answer> Update(string uuid, string name = "Harbour nights", int players = 0, int capacity = 10, string? extras = null) =>
        Post("/update", GameForms.Update(Key, uuid, name, players, capacity, extras));

    public Task<Answer> Remove(string uuid) => Post("/remove", GameForms.Remove(Key, uuid));

    /// <summary>The servers of a 200 list answer, each as its JSON members.</summary>
    public async Task<List<Dictionary<string, JsonElement>>> Servers()
    {
        var answer = await Post("/list", GameForms.List(Key));
        Assert.Equal(200, answer.Status);
        using var doc = JsonDocument.Parse(answer.Body);
        // The elements read from the document's memory, which is released on return, so each value
        // is cloned and ToList runs the query before that.
        var servers = doc.RootElement.GetProperty("servers").EnumerateArray()
            .Select(s => s.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.Clone()))
            .ToList();
        // Checks the answer against itself: its count member must equal the number of servers in
        // it.
        Assert.Equal(servers.Count, doc.RootElement.GetProperty("count").GetInt32());
        return servers;
    }

    /// <summary>
    /// Takes any pairs, so a test can send a form with another key or with fields changed by
    /// GameForms.With.
    /// </summary>
    public async Task<Answer> Post(string path, IEnumerable<KeyValuePair<string, string>> form)
    {
        using var content = new FormUrlEncodedContent(form);
        return await Send(path, content);
    }

    public async Task<Answer> Send(string path, HttpContent content)
    {
        using var response = await Http.PostAsync(new Uri(path, UriKind.Relative), content);
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<Answer> Get(string pathAndQuery)
    {
        using var response = await Http.GetAsync(new Uri(pathAndQuery, UriKind.Relative));
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose() => Http.Dispose();

    public sealed record Answer(int Status, string Body);
}
