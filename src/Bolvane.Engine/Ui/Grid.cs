using System.Numerics;

namespace Bolvane.Engine.Ui;

/// <summary>
/// Lays its active child widgets out in cells, in child order (those queued for destruction left out), when told to (<see cref="Reposition"/>).
/// A child that stretches along an axis keeps its own placement on that axis (a row spanning the width).
/// </summary>
public sealed class Grid : Widget
{
    public Vector2 CellSize = new(100, 30);

    public GridArrangement Arrangement = GridArrangement.Rows;

    /// <summary>Cells per row (or per column); 0 puts every child on one line.</summary>
    public int MaxPerLine;

    /// <summary>The size of the cells used by the last <see cref="Reposition"/>.</summary>
    public Vector2 ContentSize { get; private set; }

    public void Reposition()
    {
        var perLine = MaxPerLine > 0 ? MaxPerLine : int.MaxValue;
        var index = 0;
        var lines = 0;
        var longest = 0;
        foreach (var child in Transform.Children)
        {
            // Active by their own flag: a grid filled while its panel is hidden still lays out.
            var w = child.GameObject.GetComponent<Widget>();
            if (w is null || !w.Enabled || !child.GameObject.ActiveSelf || child.GameObject.IsDestroyPending) continue;
            var along = index % perLine;
            var line = index / perLine;
            var cell = Arrangement == GridArrangement.Rows ? new Vector2(along, line) : new Vector2(line, along);
            Place(w, cell * CellSize);
            longest = Math.Max(longest, along + 1);
            lines = line + 1;
            index++;
        }
        ContentSize = Arrangement == GridArrangement.Rows
            ? new Vector2(longest, lines) * CellSize
            : new Vector2(lines, longest) * CellSize;
    }

    private static void Place(Widget w, Vector2 at)
    {
        if (w.AnchorMin.X == w.AnchorMax.X)
        {
            w.AnchorMin.X = w.AnchorMax.X = 0;
            w.Pivot.X = 0;
            w.Offset.X = at.X;
        }
        if (w.AnchorMin.Y == w.AnchorMax.Y)
        {
            w.AnchorMin.Y = w.AnchorMax.Y = 0;
            w.Pivot.Y = 0;
            w.Offset.Y = at.Y;
        }
    }
}
