namespace Bolvane.Desktop.Tests.Support;

/// <summary>A server's log file, read while the server writes it; a line counts once it is complete.</summary>
public sealed class ServerLog(string path)
{
    public string Text => string.Join('\n', Lines());

    public List<string> Lines()
    {
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        var complete = text.LastIndexOf('\n');
        return complete < 0 ? [] : [.. text[..complete].Split('\n')];
    }

    /// <summary>The first line after <paramref name="index"/> that holds <paramref name="fragment"/>.</summary>
    public int? IndexAfter(int index, string fragment)
    {
        var lines = Lines();
        for (var i = index + 1; i < lines.Count; i++)
            if (lines[i].Contains(fragment, StringComparison.Ordinal)) return i;
        return null;
    }

    /// <summary>The first of <paramref name="maps"/> the server loaded (it chooses at random from its list).</summary>
    public string? MapLoaded(IReadOnlyList<string> maps) =>
        Lines().Select(l => maps.FirstOrDefault(m => l.EndsWith("MapManager::OnSceneLoaded: " + m, StringComparison.Ordinal))).FirstOrDefault(m => m is not null);

    /// <summary>After <paramref name="index"/>: a kill, a team's win, the restart it asks for, and a kill after that restart.</summary>
    public bool NextRoundPlayed(int index) =>
        IndexAfter(index, "SkirmGameManager::RpcDie: ") is { } kill
        && IndexAfter(kill, " wins !") is { } win
        && IndexAfter(win, "SkirmGameManager::RpcRestart") is { } restart
        && IndexAfter(restart, "SkirmGameManager::RpcDie: ") is not null;
}
