/*
 * Turns a sprite's icon name into shape calls on a UiCanvas. Draw is the way in: it picks a
 * painter by exact name, for most icons after reshaping the rect with Square or Fit so that their
 * proportions hold. The painters place their pieces through At and Part, as fractions of that rect
 * with y running down, and later pieces cover earlier ones. Unmatched names of two lower-case
 * letters go to Flag, with stripes from Flags or Generated, and the rest to Unknown. The only
 * state is fixed tables, so the same name, rect and tint give the same calls.
 */
using System.Collections.Frozen;
using System.Numerics;
using Bolvane.Engine.Ui;
using Color = Bolvane.Engine.Core.Color;

namespace Bolvane.Desktop.Ui;

/// <summary>
/// The named icons, drawn from shapes in the sprite's rect: panels, marks, the weapons (as silhouettes in
/// the tint), the HUD's shield, bullets, grenade and hit marker, and country flags (a two-letter lower-case code).
/// A name it does not know is drawn as a framed box with the name's first letters.
/// </summary>
internal static class IconPainter
{
    // A few flags that are plain stripes; other codes get stripes made from the code itself.
    private static readonly FrozenDictionary<string, (bool Vertical, uint[] Stripes)> Flags = new Dictionary<string, (bool Vertical, uint[] Stripes)>
    {
        // True lays the stripes side by side from the left, false stacks them from the top. Flag
        // divides the rect by the array's length, so an entry may have two stripes or three.
        ["fr"] = (true, [0x0055A4, 0xFFFFFF, 0xEF4135]),
        ["it"] = (true, [0x009246, 0xFFFFFF, 0xCE2B37]),
        ["ie"] = (true, [0x169B62, 0xFFFFFF, 0xFF883E]),
        ["be"] = (true, [0x000000, 0xFDDA24, 0xEF3340]),
        ["ro"] = (true, [0x002B7F, 0xFCD116, 0xCE1126]),
        ["de"] = (false, [0x000000, 0xDD0000, 0xFFCE00]),
        ["nl"] = (false, [0xAE1C28, 0xFFFFFF, 0x21468B]),
        ["ru"] = (false, [0xFFFFFF, 0x0039A6, 0xD52B1E]),
        ["at"] = (false, [0xED2939, 0xFFFFFF, 0xED2939]),
        ["hu"] = (false, [0xCD2A3E, 0xFFFFFF, 0x436F4D]),
        ["pl"] = (false, [0xFFFFFF, 0xDC143C]),
        ["ua"] = (false, [0x0057B7, 0xFFD700]),
        ["id"] = (false, [0xFF0000, 0xFFFFFF]),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// Generated indexes this table, so changing its length or order recolours the made-up flags.
    /// Neighbouring entries, the last and first included, must differ, because Generated steps to
    /// the next entry to avoid two equal stripes in a row.
    /// </summary>
    private static readonly uint[] Palette = [0xC8102E, 0xFFFFFF, 0x003DA5, 0x009739, 0xFFD100, 0x000000, 0xFF8200, 0x6CACE4];

    /// <summary>
    /// Names match by case: "Grenade" is an icon, while "grenade" falls through to Unknown.
    /// </summary>
    public static void Draw(UiCanvas canvas, string icon, UiRect r, Color tint)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        switch (icon)
        {
            case "": canvas.Fill(r, tint); break;
            // The corner is a fifth of the shorter side, 10 at most: a 30 by 100 rect gets 6, an
            // 80 by 80 one gets 10 rather than 16.
            case "round": canvas.Round(r, tint, Math.Min(Math.Min(r.Width, r.Height) * 0.2f, 10f)); break;
            case "circle": canvas.Circle(r.Center, Math.Min(r.Width, r.Height) / 2f, tint); break;
            // The 1.5 floor keeps the border visible on small sprites: 6% of 20 would be only 1.2.
            case "frame": canvas.Frame(r, tint, Math.Max(Math.Min(r.Width, r.Height) * 0.06f, 1.5f)); break;
            case "check": Check(canvas, Square(r), tint); break;
            case "lock": Lock(canvas, Square(r), tint); break;
            case "cross": Cross(canvas, Square(r), tint); break;
            case "hitmarker": HitMarker(canvas, Square(r), tint); break;
            case "arrow-up": Arrow(canvas, Square(r), tint, 0); break;
            case "arrow-right": Arrow(canvas, Square(r), tint, 1); break;
            case "arrow-down": Arrow(canvas, Square(r), tint, 2); break;
            case "arrow-left": Arrow(canvas, Square(r), tint, 3); break;
            case "shield": Shield(canvas, Square(r), tint); break;
            case "heart": Heart(canvas, Square(r), tint); break;
            case "bullets": Bullets(canvas, Square(r), tint); break;
            case "Grenade": Grenade(canvas, Square(r), tint, full: true); break;
            case "GrenadeEmpty": Grenade(canvas, Square(r), tint, full: false); break;
            // Gets the whole rect, not a square, because it has to darken everything around the
            // sight.
            case "scope": Scope(canvas, r, tint); break;
            case "crosshair": Crosshair(canvas, Square(r), tint); break;
            case "joystick": Joystick(canvas, Square(r), tint); break;
            case "Knife": Knife(canvas, Fit(r, 3f), tint); break;
            case "Glock" or "Deagle": Pistol(canvas, Fit(r, 1.5f), tint, icon == "Deagle"); break;
            case "AK47" or "M4A1" or "AWP" or "Shotgun" or "MAC10" or "Smg": Long(canvas, icon, Fit(r, icon is "MAC10" or "Smg" ? 2f : 3f), tint); break;
            // Needs its own case, since the letter test below would reject it and send it to
            // Unknown.
            case "??": Flag(canvas, r, tint, (false, [0x9A9A9A]), "?"); break;
            default:
                // A code found in Flags is drawn without a caption; any other shows its letters in
                // capitals, since its generated stripes identify no country by themselves.
                if (icon.Length == 2 && char.IsAsciiLetterLower(icon[0]) && char.IsAsciiLetterLower(icon[1]))
                    Flag(canvas, r, tint, Flags.TryGetValue(icon, out var f) ? f : Generated(icon), Flags.ContainsKey(icon) ? "" : icon.ToUpperInvariant());
                else Unknown(canvas, r, tint, icon);
                break;
        }
    }

    /// <summary>
    /// Each colour byte is scaled to 0..1 and multiplied by the tint, so a white tint leaves the
    /// flag's colours alone and a grey one dims them. Opacity comes from the tint alone.
    /// </summary>
    private static Color Hex(uint rgb, Color tint) =>
        new(((rgb >> 16) & 0xFF) / 255f * tint.R, ((rgb >> 8) & 0xFF) / 255f * tint.G, (rgb & 0xFF) / 255f * tint.B, tint.A);

    // The largest square centred in the rect.
    private static UiRect Square(UiRect r)
    {
        // A 60 by 40 rect at the origin gives side 40 at X 10, Y 0.
        var s = Math.Min(r.Width, r.Height);
        return new UiRect(r.Center.X - s / 2f, r.Center.Y - s / 2f, s, s);
    }

    // The largest rect of the given width-to-height ratio centred in the rect.
    private static UiRect Fit(UiRect r, float aspect)
    {
        // The tighter side decides: 60 by 40 at aspect 3 gives width min(60, 120) = 60 and height
        // 20, placed 10 below the top.
        var w = Math.Min(r.Width, r.Height * aspect);
        var h = w / aspect;
        return new UiRect(r.Center.X - w / 2f, r.Center.Y - h / 2f, w, h);
    }

    // A point of the rect given as fractions of its size.
    private static Vector2 At(UiRect r, float fx, float fy) => new(r.X + r.Width * fx, r.Y + r.Height * fy);

    /// <summary>
    /// Takes a corner and a size, both as fractions, where At takes a single point. Nothing is
    /// clamped, so fractions past 1 land outside the rect.
    /// </summary>
    private static UiRect Part(UiRect r, float fx, float fy, float fw, float fh) => new(r.X + r.Width * fx, r.Y + r.Height * fy, r.Width * fw, r.Height * fh);

    private static void Check(UiCanvas c, UiRect r, Color tint)
    {
        var t = r.Width * 0.14f;
        c.Line(At(r, 0.15f, 0.52f), At(r, 0.4f, 0.78f), t, tint);
        // Starts a little left of where the first stroke ends, so the two overlap at the corner.
        c.Line(At(r, 0.38f, 0.78f), At(r, 0.86f, 0.22f), t, tint);
    }

    // A padlock: a ring for the shackle over a rounded body.
    private static void Lock(UiCanvas c, UiRect r, Color tint)
    {
        var w = r.Width;
        c.Ring(At(r, 0.5f, 0.4f), w * 0.18f, w * 0.29f, tint);
        // Covers the ring from just below its centre at 0.4, which leaves only the upper arch
        // showing as the shackle.
        c.Round(new UiRect(r.X + w * 0.15f, r.Y + w * 0.42f, w * 0.7f, w * 0.52f), tint, w * 0.08f);
    }

    private static void Cross(UiCanvas c, UiRect r, Color tint)
    {
        var t = r.Width * 0.14f;
        c.Line(At(r, 0.2f, 0.2f), At(r, 0.8f, 0.8f), t, tint);
        c.Line(At(r, 0.8f, 0.2f), At(r, 0.2f, 0.8f), t, tint);
    }

    // Four diagonal ticks round an open centre, each on a dark edge so it reads on snow.
    private static void HitMarker(UiCanvas c, UiRect r, Color tint)
    {
        var t = Math.Max(r.Width * 0.09f, 2f);
        (Vector2 A, Vector2 B)[] ticks =
        [
            (At(r, 0.05f, 0.05f), At(r, 0.32f, 0.32f)), (At(r, 0.95f, 0.05f), At(r, 0.68f, 0.32f)),
            (At(r, 0.05f, 0.95f), At(r, 0.32f, 0.68f)), (At(r, 0.95f, 0.95f), At(r, 0.68f, 0.68f)),
        ];
        var edge = new Color(0, 0, 0, tint.A * 0.7f);
        // The edges are 2 wider than the ticks, 1 on each side, and must come first or they would
        // cover them.
        foreach (var (a, b) in ticks) c.Line(a, b, t + 2f, edge);
        foreach (var (a, b) in ticks) c.Line(a, b, t, tint);
    }

    private static void Arrow(UiCanvas c, UiRect r, Color tint, int quarterTurns)
    {
        // The tip is the first point. One turn maps (0.5, 0.2) to (0.8, 0.5), pointing right; two
        // give (0.5, 0.8) and three (0.2, 0.5). The last two are mirrorings rather than rotations,
        // which looks the same because the arrow is symmetric.
        Vector2[] up = [new(0.5f, 0.2f), new(0.15f, 0.75f), new(0.85f, 0.75f)];
        var p = up.Select(v => quarterTurns switch
        {
            1 => new Vector2(1 - v.Y, v.X),
            2 => new Vector2(v.X, 1 - v.Y),
            3 => new Vector2(v.Y, v.X),
            _ => v,
        }).Select(v => At(r, v.X, v.Y)).ToArray();
        c.Triangle(p[0], p[1], p[2], tint);
    }

    private static void Shield(UiCanvas c, UiRect r, Color tint)
    {
        // The lower corners start to round at 0.53 - 0.08 = 0.45, exactly where the triangle's top
        // edge lies, so the outline is still at full width at the join.
        c.Round(Part(r, 0.15f, 0.08f, 0.7f, 0.45f), tint, r.Width * 0.08f);
        c.Triangle(At(r, 0.15f, 0.45f), At(r, 0.85f, 0.45f), At(r, 0.5f, 0.95f), tint);
        var dark = new Color(0, 0, 0, tint.A * 0.35f);
        c.Fill(Part(r, 0.46f, 0.16f, 0.08f, 0.6f), dark);
    }

    private static void Heart(UiCanvas c, UiRect r, Color tint)
    {
        // The lobes reach from 0.12 to 0.88 and overlap slightly in the middle; the triangle's top
        // edge is nearly as wide, so the sides run on without a step.
        c.Circle(At(r, 0.32f, 0.38f), r.Width * 0.2f, tint);
        c.Circle(At(r, 0.68f, 0.38f), r.Width * 0.2f, tint);
        c.Triangle(At(r, 0.13f, 0.46f), At(r, 0.87f, 0.46f), At(r, 0.5f, 0.88f), tint);
    }

    private static void Bullets(UiCanvas c, UiRect r, Color tint)
    {
        for (var i = 0; i < 3; i++)
        {
            // Gives 0.16, 0.42 and 0.68: each bullet is 0.16 wide with a gap of 0.1.
            var x = 0.16f + i * 0.26f;
            c.Fill(Part(r, x, 0.42f, 0.16f, 0.46f), tint);
            c.Circle(At(r, x + 0.08f, 0.42f), r.Width * 0.08f, tint);
            c.Triangle(At(r, x, 0.42f), At(r, x + 0.16f, 0.42f), At(r, x + 0.08f, 0.14f), tint);
            // The rim is 0.01 wider than the case on both sides and darkened to 70%, so it stands
            // out from the body.
            c.Fill(Part(r, x - 0.01f, 0.84f, 0.18f, 0.06f), tint with { R = tint.R * 0.7f, G = tint.G * 0.7f, B = tint.B * 0.7f });
        }
    }

    private static void Grenade(UiCanvas c, UiRect r, Color tint, bool full)
    {
        var center = At(r, 0.48f, 0.6f);
        var radius = r.Width * 0.3f;
        // Both forms share the same outer radius, so the icon keeps its size when the name
        // switches between full and empty.
        if (full) c.Circle(center, radius, tint);
        else c.Ring(center, radius * 0.78f, radius, tint);
        c.Fill(Part(r, 0.38f, 0.16f, 0.2f, 0.16f), tint);
        c.Line(At(r, 0.58f, 0.2f), At(r, 0.82f, 0.42f), r.Width * 0.07f, tint);
        c.Ring(At(r, 0.3f, 0.18f), r.Width * 0.05f, r.Width * 0.09f, tint);
    }

    // A full-screen sight: dark outside a circle, thin cross lines inside.
    private static void Scope(UiCanvas c, UiRect r, Color tint)
    {
        var dark = new Color(0, 0, 0, tint.A);
        // Taken from the height, so the sight stays round on a wide screen: 1600 by 900 gives 405,
        // with side bars 395 wide.
        var radius = r.Height * 0.45f;
        var center = r.Center;
        c.Fill(new UiRect(r.X, r.Y, center.X - radius - r.X, r.Height), dark);
        c.Fill(new UiRect(center.X + radius, r.Y, r.Right - center.X - radius, r.Height), dark);
        c.Fill(new UiRect(center.X - radius, r.Y, radius * 2, center.Y - radius - r.Y), dark);
        c.Fill(new UiRect(center.X - radius, center.Y + radius, radius * 2, r.Bottom - center.Y - radius), dark);
        // The four bars leave a square hole whose corners lie about 1.414 radii from the centre;
        // an outer radius of 1.45 is just enough to cover them.
        c.Ring(center, radius, radius * 1.45f, dark);
        c.Line(new Vector2(center.X - radius, center.Y), new Vector2(center.X + radius, center.Y), 1.5f, dark);
        c.Line(new Vector2(center.X, center.Y - radius), new Vector2(center.X, center.Y + radius), 1.5f, dark);
    }

    private static void Crosshair(UiCanvas c, UiRect r, Color tint)
    {
        var t = Math.Max(r.Width * 0.06f, 1.5f);
        c.Ring(r.Center, r.Width * 0.3f, r.Width * 0.3f + t, tint);
        // The four lines cross the ring and stop at 0.35 and 0.65, leaving the aiming point open.
        c.Line(At(r, 0.5f, 0.05f), At(r, 0.5f, 0.35f), t, tint);
        c.Line(At(r, 0.5f, 0.65f), At(r, 0.5f, 0.95f), t, tint);
        c.Line(At(r, 0.05f, 0.5f), At(r, 0.35f, 0.5f), t, tint);
        c.Line(At(r, 0.65f, 0.5f), At(r, 0.95f, 0.5f), t, tint);
    }

    private static void Joystick(UiCanvas c, UiRect r, Color tint)
    {
        c.Ring(r.Center, r.Width * 0.44f, r.Width * 0.5f, tint);
        c.Circle(r.Center, r.Width * 0.22f, tint);
    }

    private static void Knife(UiCanvas c, UiRect r, Color tint)
    {
        c.Round(Part(r, 0.02f, 0.4f, 0.34f, 0.32f), tint, r.Height * 0.1f);
        c.Fill(Part(r, 0.34f, 0.3f, 0.05f, 0.52f), tint);
        c.Fill(Part(r, 0.39f, 0.38f, 0.45f, 0.3f), tint);
        // The point sits on the blade's upper edge, so only the lower edge slopes.
        c.Triangle(At(r, 0.84f, 0.38f), At(r, 0.84f, 0.68f), At(r, 0.99f, 0.38f), tint);
    }

    private static void Pistol(UiCanvas c, UiRect r, Color tint, bool heavy)
    {
        var slide = heavy ? 0.32f : 0.26f;
        c.Round(Part(r, 0.05f, 0.15f, 0.9f, slide), tint, r.Height * 0.05f);
        var top = 0.15f + slide;
        // This triangle and the next share an edge and together form the slanted grip. Both hang
        // from the slide's lower edge, so a deeper slide moves them down with it.
        c.Triangle(At(r, 0.12f, top), At(r, 0.4f, top), At(r, 0.3f, 0.95f), tint);
        c.Triangle(At(r, 0.12f, top), At(r, 0.3f, 0.95f), At(r, 0.03f, 0.95f), tint);
        c.Ring(At(r, 0.5f, top + 0.1f), r.Height * 0.07f, r.Height * 0.13f, tint);
    }

    private static void Long(UiCanvas c, string model, UiRect r, Color tint)
    {
        // Body, barrel, stock and grip are the same pieces in different proportions.
        var (barrel, stock, mag, scope, magTilt) = model switch
        {
            "AK47" => (0.28f, true, 0.3f, false, 0.18f),
            "M4A1" => (0.26f, true, 0.26f, false, 0.05f),
            "AWP" => (0.34f, true, 0.18f, true, 0f),
            "Shotgun" => (0.3f, true, 0f, false, 0f),
            _ => (0.12f, false, 0.38f, false, 0f),
        };
        // Without a stock the body starts further left, using the room the stock would have taken.
        var bodyStart = stock ? 0.26f : 0.1f;
        // The barrel takes the right end of the rect and the body fills what is left: for "AK47"
        // it runs from 0.26 to 0.72.
        var bodyEnd = 1f - barrel;
        c.Fill(Part(r, bodyStart, 0.32f, bodyEnd - bodyStart, 0.2f), tint);
        c.Fill(Part(r, bodyEnd, 0.36f, barrel, model == "Shotgun" ? 0.12f : 0.07f), tint);
        if (model == "Shotgun") c.Fill(Part(r, bodyEnd, 0.5f, barrel * 0.8f, 0.08f), tint);
        if (stock) c.Triangle(At(r, 0.02f, 0.3f), At(r, bodyStart, 0.32f), At(r, 0.02f, 0.66f), tint);
        if (stock) c.Triangle(At(r, bodyStart, 0.32f), At(r, bodyStart, 0.52f), At(r, 0.02f, 0.66f), tint);
        var grip = bodyStart + 0.06f;
        c.Triangle(At(r, grip, 0.52f), At(r, grip + 0.08f, 0.52f), At(r, grip - 0.02f, 0.9f), tint);
        if (mag > 0)
        {
            // The magazine hangs 55% along the body, and magTilt pushes its lower end towards the
            // muzzle. For "AK47" the top starts at about 0.51 and the bottom at about 0.69, down
            // at 0.91. A mag of 0 skips it.
            var m = bodyStart + (bodyEnd - bodyStart) * 0.55f;
            c.Triangle(At(r, m, 0.52f), At(r, m + 0.08f, 0.52f), At(r, m + magTilt + 0.08f, 0.52f + mag * 1.3f), tint);
            c.Triangle(At(r, m, 0.52f), At(r, m + magTilt + 0.08f, 0.52f + mag * 1.3f), At(r, m + magTilt, 0.52f + mag * 1.3f), tint);
        }
        if (scope)
        {
            c.Round(Part(r, bodyStart + 0.12f, 0.12f, 0.3f, 0.14f), tint, r.Height * 0.06f);
            // The mount overlaps both the tube above and the body below, so no gap shows between
            // them.
            c.Fill(Part(r, bodyStart + 0.22f, 0.24f, 0.04f, 0.1f), tint);
        }
    }

    private static void Flag(UiCanvas c, UiRect r, Color tint, (bool Vertical, uint[] Stripes) flag, string caption)
    {
        var n = flag.Stripes.Length;
        for (var i = 0; i < n; i++)
        {
            // Each position is worked out from the rect's own edge, so rounding does not build up:
            // three stripes over 90 start at 0, 30 and 60.
            var part = flag.Vertical
                ? new UiRect(r.X + r.Width * i / n, r.Y, r.Width / n, r.Height)
                : new UiRect(r.X, r.Y + r.Height * i / n, r.Width, r.Height / n);
            c.Fill(part, Hex(flag.Stripes[i], tint));
        }
        c.Frame(r, new Color(0, 0, 0, tint.A * 0.4f), 1f);
        if (caption.Length == 0) return;
        var size = r.Height * 0.6f;
        // A dark copy one unit down and right goes first, so the white caption stays readable on
        // pale stripes.
        c.TextCentered(caption, r.Center + new Vector2(1, 1), size, new Color(0, 0, 0, tint.A * 0.7f));
        c.TextCentered(caption, r.Center, size, new Color(1, 1, 1, tint.A));
    }

    // Stripes chosen from the letters, so a country always looks the same.
    private static (bool, uint[]) Generated(string code)
    {
        // Needs at least two characters, which Draw's length check ensures. The product wraps at
        // 32 bits, and the bits are then used for the count, the colours and the direction: "es"
        // gives 594084430, so two vertical stripes, 0xFF8200 and 0x003DA5.
        var h = (uint)(code[0] * 31 + code[1]) * 2654435761u;
        // The top two bits give 0 to 3, and the remainder by 2 makes that two or three stripes.
        var stripes = new uint[2 + (int)(h >> 30) % 2];
        for (var i = 0; i < stripes.Length; i++)
        {
            // Each stripe reads the hash 5 bits further up, and with eight colours the remainder
            // keeps three of those bits.
            var pick = (int)((h >> (i * 5)) % (uint)Palette.Length);
            // Only the stripe just before is compared, so the first and third may still match.
            if (i > 0 && Palette[pick] == stripes[i - 1]) pick = (pick + 1) % Palette.Length;
            stripes[i] = Palette[pick];
        }
        return ((h & 1) == 0, stripes);
    }

    private static void Unknown(UiCanvas c, UiRect r, Color tint, string icon)
    {
        c.Frame(r, tint, Math.Max(Math.Min(r.Width, r.Height) * 0.05f, 1f));
        // The length test comes first because slicing a name shorter than three would throw;
        // "Rocket" becomes "Roc".
        var caption = icon.Length > 3 ? icon[..3] : icon;
        // The width limit keeps the letters small in a narrow rect, the height limit in a flat
        // one: 100 by 20 gives 9.
        c.TextCentered(caption, r.Center, Math.Min(r.Height * 0.45f, r.Width * 0.5f), tint);
    }
}
