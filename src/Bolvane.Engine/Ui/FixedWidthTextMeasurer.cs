namespace Bolvane.Engine.Ui;

/// <summary>Every character is the same width (a fraction of the font size): layout without a font.</summary>
public sealed class FixedWidthTextMeasurer(float charWidth = 0.5f) : ITextMeasurer
{
    /// <summary>Width of one character as a fraction of the font size.</summary>
    public float CharWidth { get; } = charWidth;

    public float Measure(string text, float fontSize, float spacing) =>
        text.Length == 0 ? 0 : text.Length * fontSize * CharWidth + (text.Length - 1) * spacing;
}
