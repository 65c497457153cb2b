using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>Text with colour markup, aligned in the widget's rect, optionally wrapped to its width.</summary>
public sealed class Label : Widget
{
    private string text = "";
    private LayoutKey cachedKey;
    private List<TextLine> cachedLines = [];

    /// <summary>Font size in virtual pixels (the height of a line, spacing aside).</summary>
    public float FontSize = 20f;

    /// <summary>The colour of text outside colour tags; its alpha applies to every run.</summary>
    public Color Color = Color.White;

    public HorizontalAlign Alignment = HorizontalAlign.Left;

    public VerticalAlign VerticalAlignment = VerticalAlign.Middle;

    /// <summary>Breaks lines to fit the widget's width.</summary>
    public bool Wrap;

    /// <summary>Extra space between characters.</summary>
    public float Spacing;

    /// <summary>Extra space between lines.</summary>
    public float LineSpacing = 2f;

    /// <summary>Draws a dark copy under the text, for text over the 3D view.</summary>
    public bool Shadow;

    /// <summary>The text, markup included.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The text as read, without colour tags.</summary>
    public string PlainText => ColorMarkup.Strip(text);

    public float LineHeight => FontSize + LineSpacing;

    /// <summary>The text broken into lines for the widget's current width (kept until something changes).</summary>
    public IReadOnlyList<TextLine> GetLines()
    {
        var measurer = Root?.TextMeasurer ?? new FixedWidthTextMeasurer();
        var key = new LayoutKey(text, Color, FontSize, Spacing, Wrap ? ComputedSize.X : 0, measurer);
        if (key == cachedKey) return cachedLines;
        cachedKey = key;
        cachedLines = TextLayout.Layout(ColorMarkup.Parse(text, Color), FontSize, Spacing, key.Width, measurer);
        return cachedLines;
    }

    private readonly record struct LayoutKey(string Text, Color Color, float FontSize, float Spacing, float Width, ITextMeasurer? Measurer);
}
