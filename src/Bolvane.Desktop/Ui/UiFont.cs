using Bolvane.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Ui;

/// <summary>
/// The widgets' font: a TrueType font already on the machine when one is found, raylib's built-in font
/// otherwise. Loaded large and mipmapped, since widgets draw it at many sizes and scales.
/// </summary>
internal sealed class UiFont : ITextMeasurer
{
    private const int BaseSize = 48;
    private const int MaxCachedWidths = 8192;

    // Common places of a plain sans-serif font on Linux, Windows and macOS.
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private readonly Dictionary<(string Text, float Size, float Spacing), float> widths = [];
    private readonly bool owned;

    private UiFont(Font font, bool owned, string source)
    {
        Font = font;
        this.owned = owned;
        Source = source;
    }

    public Font Font { get; }

    /// <summary>The file the font came from, or "default".</summary>
    public string Source { get; }

    /// <summary>Loads the first font file that exists; needs an open window.</summary>
    public static UiFont Load()
    {
        // Latin-1 and a few typographic marks cover nicknames and chat in western languages.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2019, 0x201C, 0x201D, 0x2026, 0x20AC]).ToArray();
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (!IsFontValid(font) || font.Texture.Id == 0) continue;
            var texture = font.Texture;
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            return new UiFont(font, owned: true, path);
        }
        return new UiFont(GetFontDefault(), owned: false, "default");
    }

    public float Measure(string text, float fontSize, float spacing)
    {
        if (text.Length == 0) return 0;
        var key = (text, fontSize, spacing);
        if (widths.TryGetValue(key, out var width)) return width;
        if (widths.Count >= MaxCachedWidths) widths.Clear();
        width = MeasureTextEx(Font, text, fontSize, spacing).X;
        widths[key] = width;
        return width;
    }

    public void Unload()
    {
        if (owned) UnloadFont(Font);
        widths.Clear();
    }
}
