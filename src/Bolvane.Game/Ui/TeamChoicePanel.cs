using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;

namespace Bolvane.Game.Ui;

/// <summary>
/// Keeps the team choice current while it is up: each team's count from the player registry, so a player who joins while another is choosing is seen at once. The prompt is
/// rewritten only when a count changes, so whatever opened the panel says first.
/// </summary>
public sealed class TeamChoicePanel : Component
{
    public SkirmGameManager? gameManager;

    /// <summary>The panel's prompt (the Ui's team choice label).</summary>
    public Label? prompt;

    public Label? counterCount;

    public Label? terroCount;

    private (int Terro, int Counter)? shown;

    protected override void OnEnable() => shown = null;

    protected override void Update()
    {
        if (gameManager?.players is not { } registry) return;
        var counts = (registry.GetCount(Team.Terro), registry.GetCount(Team.Counter));
        if (counts == shown) return;
        if (shown is not null && prompt is not null) prompt.Text = gameManager.TeamChoiceText(counts.Item1, counts.Item2);
        shown = counts;
        if (counterCount is not null) counterCount.Text = Players(counts.Item2);
        if (terroCount is not null) terroCount.Text = Players(counts.Item1);
    }

    private static string Players(int n) =>
        n.ToString(CultureInfo.InvariantCulture) + " / " + SkirmGameManager.TeamLimit.ToString(CultureInfo.InvariantCulture) + " players";
}
