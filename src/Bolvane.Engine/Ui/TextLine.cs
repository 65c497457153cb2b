namespace Bolvane.Engine.Ui;

/// <summary>One laid-out line: its runs, where each run starts (from the line's left edge) and its width.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, IReadOnlyList<float> Offsets, float Width)
{
    public static TextLine Empty { get; } = new([], [], 0);
}
