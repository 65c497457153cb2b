using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// A log of lines with colour markup (the chat): newest at the bottom, the oldest dropped past
/// <see cref="MaxLines"/>, long lines wrapped to the width, scrolled back by the wheel.
/// </summary>
public sealed class TextList : Widget
{
    private readonly List<string> lines = [];
    private int scrollLines;
    private int version;
    private (int Version, float Width, float FontSize, float Spacing, Color Color, ITextMeasurer? Measurer) cachedKey;
    private List<TextLine> displayLines = [];

    public int MaxLines = 50;

    public float FontSize = 18f;

    /// <summary>The colour of text outside colour tags.</summary>
    public Color Color = Color.White;

    public float Spacing;

    public float LineSpacing = 2f;

    public IReadOnlyList<string> Lines => lines;

    public float LineHeight => FontSize + LineSpacing;

    /// <summary>How many display lines the view is moved back from the newest; 0 follows the newest.</summary>
    public int ScrollLines
    {
        get => scrollLines;
        set => scrollLines = Math.Max(value, 0);
    }

    public void Add(string line)
    {
        lines.Add(line ?? "");
        if (lines.Count > Math.Max(MaxLines, 1)) lines.RemoveRange(0, lines.Count - Math.Max(MaxLines, 1));
        version++;
    }

    public void Clear()
    {
        lines.Clear();
        scrollLines = 0;
        version++;
    }

    /// <summary>Every line wrapped to the current width, oldest first.</summary>
    public IReadOnlyList<TextLine> GetDisplayLines()
    {
        var measurer = Root?.TextMeasurer ?? new FixedWidthTextMeasurer();
        var key = (version, ComputedSize.X, FontSize, Spacing, Color, (ITextMeasurer?)measurer);
        if (key == cachedKey) return displayLines;
        cachedKey = key;
        displayLines = [];
        foreach (var line in lines)
            displayLines.AddRange(TextLayout.Layout(ColorMarkup.Parse(line, Color), FontSize, Spacing, key.X, measurer));
        return displayLines;
    }

    /// <summary>The display lines that fit the height at the current scroll, oldest first.</summary>
    public IReadOnlyList<TextLine> GetVisibleLines()
    {
        var all = GetDisplayLines();
        var fit = Math.Max((int)(ComputedSize.Y / Math.Max(LineHeight, 1f)), 1);
        scrollLines = Math.Min(scrollLines, Math.Max(all.Count - fit, 0));
        var end = all.Count - scrollLines;
        var start = Math.Max(end - fit, 0);
        return all.Skip(start).Take(end - start).ToArray();
    }

    protected internal override bool AcceptsScroll => true;

    protected internal override void HandleScroll(float delta)
    {
        if (delta == 0) return;
        var steps = (int)MathF.Round(delta);
        ScrollLines = scrollLines + (steps != 0 ? steps : Math.Sign(delta));
        GetVisibleLines();
    }
}
