using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Bolvane.Game.Core;

namespace Bolvane.Game.Ui;

/// <summary>The last kills in the corner of the screen, killer and victim in their teams' colours, each for a few seconds.</summary>
public sealed class KillFeed : Component
{
    public const int MaxLines = 5;
    public const float Seconds = 6f;

    public const string CounterMarkup = "[5999FF]";
    public const string TerroMarkup = "[FF734D]";
    public const string OtherMarkup = "[C0C0C0]";

    /// <summary>One line per kill, the newest last, with the colour markup of labels.</summary>
    public Label? label;

    private readonly List<(float At, string Line)> lines = [];

    /// <summary>The lines shown now, oldest first.</summary>
    public IEnumerable<string> Lines => lines.Select(l => l.Line);

    /// <summary>"killer > victim", or the victim alone for a suicide; a line that concerns this peer's player is marked.</summary>
    public static string Line(string killer, Team killerTeam, string victim, Team victimTeam, bool mine)
    {
        var prefix = mine ? "[FFC040]>[-] " : "";
        if (killer == victim) return prefix + Colour(victimTeam) + Safe(victim) + "[-] [C0C0C0]fell[-]";
        return prefix + Colour(killerTeam) + Safe(killer) + "[-] [C0C0C0]killed[-] " + Colour(victimTeam) + Safe(victim) + "[-]";
    }

    public void Add(string killer, Team killerTeam, string victim, Team victimTeam, bool mine)
    {
        lines.Add((World.Time, Line(killer, killerTeam, victim, victimTeam, mine)));
        if (lines.Count > MaxLines) lines.RemoveAt(0);
        Redraw();
    }

    protected override void Update()
    {
        if (lines.RemoveAll(l => World.Time - l.At >= Seconds) > 0) Redraw();
    }

    private void Redraw()
    {
        if (label is not null) label.Text = string.Join("\n", Lines);
    }

    private static string Colour(Team team) => team switch
    {
        Team.Counter => CounterMarkup,
        Team.Terro => TerroMarkup,
        _ => OtherMarkup,
    };

    // A name cannot open or close colours of its own.
    private static string Safe(string name) => name.Replace("[", "(", StringComparison.Ordinal).Replace("]", ")", StringComparison.Ordinal);
}
