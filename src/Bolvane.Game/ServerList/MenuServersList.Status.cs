using System.Globalization;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;

namespace Bolvane.Game.ServerList;

public sealed partial class MenuServersList
{
    /// <summary>Names shown in a row's detail; a server may have more players than fit.</summary>
    public const int MaxDetailNames = 12;

    /// <summary>The detail beside the list: the server under the pointer and who plays on it.</summary>
    public Label? detailLabel;

    /// <summary>The view the grid scrolls in.</summary>
    public ScrollView? scrollView;

    /// <summary>What the status query found for each server, by address and port, for this refresh.</summary>
    private readonly Dictionary<string, KnownStatus> status = new(StringComparer.Ordinal);

    private UIServerItem? hovered;

    /// <summary>A server's answer to the status query: its round trip, whether it asks for a password, who plays.</summary>
    public sealed record KnownStatus(int PingMilliseconds, bool Locked, IReadOnlyList<string> Players);

    /// <summary>What the status query found for a listed server, or null before (or without) an answer.</summary>
    public KnownStatus? StatusOf(HarbexEntry server) => status.GetValueOrDefault(Key(server));

    /// <summary>Takes a status answer: the server's row shows the ping and the lock, its detail the players.</summary>
    public void OnStatus(string ip, int port, KnownStatus known)
    {
        var key = ip + ":" + port.ToString(CultureInfo.InvariantCulture);
        status[key] = known;
        foreach (var row in Rows())
            if (Key(row.hostData) == key) ShowStatus(row, known);
        if (hovered is not null && Key(hovered.hostData) == key) ShowDetail(hovered);
    }

    protected override void Update()
    {
        var now = HoveredRow();
        if (now == hovered) return;
        hovered = now;
        if (now is null)
        {
            if (detailLabel is not null) detailLabel.Text = "";
            return;
        }
        ShowDetail(now);
    }

    private bool IsLocked(HarbexEntry server) => StatusOf(server)?.Locked == true;

    private static string Key(HarbexEntry server) => server.ip + ":" + server.port.ToString(CultureInfo.InvariantCulture);

    private static void ShowStatus(UIServerItem row, KnownStatus known)
    {
        row.SetPing(known.PingMilliseconds);
        row.SetLocked(known.Locked);
    }

    private void ShowDetail(UIServerItem row)
    {
        if (detailLabel is null) return;
        var data = row.hostData;
        var lines = new List<string>
        {
            "[FFD060]" + UIServerItem.Shown(data.name) + "[-]",
            "Map: " + UIServerItem.Shown(data.map),
            "Players: " + data.players.ToString(CultureInfo.InvariantCulture) + " / " + data.capacity.ToString(CultureInfo.InvariantCulture),
            "Round: " + data.roundTime.ToString(CultureInfo.InvariantCulture) + " s",
            "Version: " + UIServerItem.Shown(data.version),
        };
        if (StatusOf(data) is { } known)
        {
            lines.Add("Ping: " + known.PingMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms" + (known.Locked ? ", password" : ""));
            lines.Add("");
            lines.AddRange(known.Players.Take(MaxDetailNames).Select(UIServerItem.Shown));
            if (known.Players.Count > MaxDetailNames) lines.Add("... and " + (known.Players.Count - MaxDetailNames).ToString(CultureInfo.InvariantCulture) + " more");
            if (known.Players.Count == 0) lines.Add("[A0A0A0]Nobody plays yet[-]");
        }
        detailLabel.Text = string.Join("\n", lines);
    }

    private UIServerItem? HoveredRow()
    {
        if (grid?.Root?.Hovered is not { } widget || !widget.IsShown) return null;
        return widget.GameObject.GetComponentInParent<UIServerItem>();
    }

    /// <summary>Asks every server on the page for its status; answers arrive through <see cref="OnStatus"/>.</summary>
    private void AskStatusOfRows()
    {
        foreach (var row in Rows())
        {
            if (status.TryGetValue(Key(row.hostData), out var known)) ShowStatus(row, known);
            askStatus?.Invoke(row.hostData.ip, row.hostData.port);
        }
    }
}
