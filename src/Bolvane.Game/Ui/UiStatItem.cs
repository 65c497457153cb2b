using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Player;

namespace Bolvane.Game.Ui;

/// <summary>
/// One scoreboard row: flag, name, the dead marker, kills, deaths and ping. The local player's row is
/// green while alive and red when dead, every other row white; the local row is also marked.
/// </summary>
public sealed class UiStatItem : Component
{
    public const string DeadText = "DEAD";
    public const string NoCountry = "??";

    public Sprite? flag;
    public Label? nick;
    public Label? status;
    public Label? score;
    public Label? deaths;
    public Label? ping;

    /// <summary>Shown on the local player's row only.</summary>
    public Sprite? localMark;

    public static readonly Color OtherColor = Color.White;
    public static readonly Color LocalAliveColor = new(0, 1, 0);
    public static readonly Color LocalDeadColor = new(1, 0, 0);

    public void UpdateStatus(SkirmPlayer? player)
    {
        if (player is null)
        {
            World.Log.Warning("UiStatItem::UpdateStatus: player is null");
            return;
        }
        var country = string.IsNullOrEmpty(player.country.Value) ? NoCountry : player.country.Value;
        if (flag is not null) flag.Icon = country.ToLowerInvariant();
        var dead = player.GetLife() <= 0;
        Set(nick, player.Name);
        Set(status, dead ? DeadText : "");
        Set(score, Number(player.GetKills()));
        Set(deaths, Number(player.GetDeaths()));
        // The synchronised ping: the one every peer learns from the player's reports.
        Set(ping, Number(player.ping.Value));
        var local = player.IsLocalPlayer;
        var colour = !local ? OtherColor : dead ? LocalDeadColor : LocalAliveColor;
        foreach (var label in (ReadOnlySpan<Label?>)[nick, status, score, deaths, ping])
            if (label is not null) label.Color = colour;
        localMark?.GameObject.SetActive(local);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
