namespace Bolvane.Engine.Ui;

/// <summary>
/// How wide a text is drawn, in virtual pixels. The desktop measures with its font; headless worlds
/// use <see cref="FixedWidthTextMeasurer"/>. Widths must add up: "ab" is "a", the spacing, then "b".
/// </summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize, float spacing);
}
