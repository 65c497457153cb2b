/*
 * Turns a widget node into calls on the canvas: Draw makes a box of the node's size with its
 * corner at 0,0 and picks a routine by widget type. Coordinates are in the widget's own virtual
 * pixels, so the canvas must already carry that widget's transform, alpha and clip
 * (UiCanvas.Begin) when either public method runs. Later calls cover earlier ones, which is why
 * the routines go from background to foreground. Nothing is kept between calls, and a routine that
 * narrows the clip must hand the previous one back to PopClip, or the cut leaks into what is drawn
 * next.
 */
using System.Numerics;
using Bolvane.Engine.Ui;
using Color = Bolvane.Engine.Core.Color;

namespace Bolvane.Desktop.Ui;

/// <summary>How each kind of widget looks, drawn in its own space on the canvas.</summary>
internal static class WidgetPainter
{
    /// <summary>
    /// Its alpha is multiplied by the text's own alpha where text is drawn, so a shadow fades out
    /// together with its text.
    /// </summary>
    private static readonly Color Shadow = new(0, 0, 0, 0.6f);
    private static readonly Color Edge = new(1, 1, 1, 0.18f);

    public static void Draw(UiCanvas c, UiNode node, float time)
    {
        var size = node.Size;
        var box = new UiRect(0, 0, size.X, size.Y);
        // A widget type without a case here draws nothing and raises no error, so a new kind of
        // widget needs its own case.
        switch (node.Widget)
        {
            case Label label: DrawLabel(c, label, box); break;
            case Sprite sprite: DrawSprite(c, sprite, box); break;
            case Button button: IconPainter.Draw(c, button.Icon, box, button.CurrentColor); break;
            case InputField input: DrawInput(c, input, box, time); break;
            case DropDownList list: DrawDropDown(c, list, box); break;
            case Toggle toggle: DrawToggle(c, toggle, box); break;
            case Slider slider: DrawSlider(c, slider, box); break;
            case ProgressBar bar:
                c.Fill(box, bar.BackColor);
                c.Fill(Sprite.FilledPart(size, bar.Value, bar.Direction), bar.FillColor);
                break;
            case ScrollView view: DrawScrollView(c, view, box); break;
            case TextList list: DrawTextList(c, list, box); break;
            case FloatingText floating: DrawFloating(c, floating); break;
        }
    }

    /// <summary>The open items of a drop-down list, above everything, in the list's own space.</summary>
    public static void DrawOpenList(UiCanvas c, DropDownList list, Vector2 size)
    {
        var first = list.FirstVisibleItem;
        // Near the end of the list fewer rows remain than fit: with 10 items, 4 visible rows and
        // first = 8, two are drawn. An empty list stops at the check below.
        var count = Math.Min(list.VisibleItemCount, list.Items.Count - first);
        if (count <= 0) return;
        var top = list.ItemRect(first, size);
        // Takes the first row's height for all of them, so the panel fits only while ItemRect
        // gives equal, adjoining rows.
        var all = new UiRect(0, top.Y, size.X, top.Height * count);
        c.Round(new UiRect(all.X + 3, all.Y + 4, all.Width, all.Height), Shadow, 4);
        c.Round(all, list.ListColor, 4);
        // Without a root there is no pointer to ask about, and -1 matches no row.
        var hovered = list.Root is { } root ? list.ItemAt(root.PointerPosition) : -1;
        for (var i = first; i < first + count; i++)
        {
            var row = list.ItemRect(i, size);
            // The row under the pointer gets the full highlight, even when it is also the
            // highlighted index; a row that is only highlighted gets 60% of that alpha.
            if (i == list.HighlightedIndex || i == hovered) c.Fill(row, list.HighlightColor with { A = list.HighlightColor.A * (i == hovered ? 1f : 0.6f) });
            // The current choice is found by comparing text, so duplicate items equal to the value
            // are all tinted.
            var color = list.Items[i] == list.Value ? new Color(1f, 0.85f, 0.3f, list.TextColor.A) : list.TextColor;
            DrawLine(c, list.Items[i], row, list.FontSize, color, HorizontalAlign.Left, 10);
        }
        if (list.Items.Count > count)
        {
            var track = all.Height;
            var thumb = track * count / list.Items.Count;
            // With 20 items, 5 shown and a track of 100, the thumb is 25 long; at first = 15 it
            // starts at 75 and so ends exactly at the bottom.
            var y = all.Y + (track - thumb) * first / Math.Max(list.Items.Count - count, 1);
            c.Fill(new UiRect(all.Right - 5, y, 3, thumb), Edge);
        }
    }

    private static void DrawLabel(UiCanvas c, Label label, UiRect box)
    {
        var lines = label.GetLines();
        // There is one gap fewer than there are lines: three lines of size 20 with spacing 4 take
        // 68.
        var height = lines.Count * label.FontSize + (lines.Count - 1) * label.LineSpacing;
        var y = label.VerticalAlignment switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => box.Height - height,
            _ => (box.Height - height) / 2f,
        };
        foreach (var line in lines)
        {
            var x = label.Alignment switch
            {
                HorizontalAlign.Center => (box.Width - line.Width) / 2f,
                HorizontalAlign.Right => box.Width - line.Width,
                _ => 0f,
            };
            for (var i = 0; i < line.Runs.Count; i++)
            {
                var at = new Vector2(x + line.Offsets[i], y);
                if (label.Shadow) c.Text(line.Runs[i].Text, at + new Vector2(1.5f), label.FontSize, label.Spacing, Shadow with { A = Shadow.A * line.Runs[i].Color.A });
                c.Text(line.Runs[i].Text, at, label.FontSize, label.Spacing, line.Runs[i].Color);
            }
            y += label.LineHeight;
        }
    }

    private static void DrawSprite(UiCanvas c, Sprite sprite, UiRect box)
    {
        if (sprite.FillAmount >= 1f)
        {
            IconPainter.Draw(c, sprite.Icon, box, sprite.Color);
            return;
        }
        // A partly filled sprite without an icon is just a smaller rectangle. With an icon, the
        // picture keeps its full size and is cut to the filled part, so it is uncovered rather
        // than squeezed.
        var filled = Sprite.FilledPart(box.Size, sprite.FillAmount, sprite.FillDirection);
        if (sprite.Icon.Length == 0)
        {
            c.Fill(filled, sprite.Color);
            return;
        }
        var previous = c.PushClip(filled);
        IconPainter.Draw(c, sprite.Icon, box, sprite.Color);
        c.PopClip(previous);
    }

    private static void DrawInput(UiCanvas c, InputField input, UiRect box, float time)
    {
        var focused = input.IsFocused;
        c.Round(box, focused ? input.FocusedBackgroundColor : input.BackgroundColor, 4);
        if (focused) c.Frame(box, Edge, 1);
        var inner = new UiRect(input.Padding, 0, Math.Max(box.Width - 2 * input.Padding, 0), box.Height);
        var shown = input.DisplayText;
        // The caret index is capped to the shown text so the slice can't run past its end. Spacing
        // 0 matches the drawing below; a different value would move the caret off its letter.
        var caretX = c.Font.Measure(shown[..Math.Min(input.Caret, shown.Length)], input.FontSize, 0);
        // Example: caretX 130 in an inner width of 100 shifts the text by 32. The caret then lies
        // at 99, and its 2-pixel line just fits inside the right edge.
        var shift = Math.Max(caretX - inner.Width + 2, 0); // keep the caret in view
        var y = (box.Height - input.FontSize) / 2f;
        var previous = c.PushClip(inner);
        if (shown.Length == 0 && !focused) c.Text(input.Placeholder, new Vector2(inner.X, y), input.FontSize, 0, input.PlaceholderColor);
        else c.Text(shown, new Vector2(inner.X - shift, y), input.FontSize, 0, input.TextColor);
        c.PopClip(previous);
        // Lit for the first 0.6 of each unit of time. It is drawn after the clip is restored, so
        // the inner rectangle doesn't cut it.
        if (focused && time % 1f < 0.6f)
        {
            var x = inner.X - shift + caretX + 1;
            c.Line(new Vector2(x, y), new Vector2(x, y + input.FontSize), 2, input.TextColor);
        }
    }

    private static void DrawDropDown(UiCanvas c, DropDownList list, UiRect box)
    {
        var color = list.Interactable ? list.BackgroundColor : list.BackgroundColor with { A = list.BackgroundColor.A * 0.5f };
        c.Round(box, color, 4);
        var arrow = Math.Min(box.Height * 0.5f, 16f);
        // For a 200 by 30 box the arrow is 15 wide at x = 177 and the text is cut at 173, leaving
        // a gap of 4.
        var text = new UiRect(0, 0, Math.Max(box.Width - arrow - 12, 0), box.Height);
        DrawLine(c, list.Value, text, list.FontSize, list.TextColor, HorizontalAlign.Left, 10);
        IconPainter.Draw(c, list.IsOpen ? "arrow-up" : "arrow-down", new UiRect(box.Width - arrow - 8, (box.Height - arrow) / 2, arrow, arrow), list.TextColor);
    }

    private static void DrawToggle(UiCanvas c, Toggle toggle, UiRect box)
    {
        var s = Math.Min(box.Width, box.Height);
        var square = new UiRect(0, (box.Height - s) / 2f, s, s);
        c.Round(square, toggle.Interactable ? toggle.BoxColor : toggle.BoxColor with { A = toggle.BoxColor.A * 0.5f }, s * 0.2f);
        if (toggle.Root?.Hovered == toggle) c.Frame(square, Edge, 1);
        if (toggle.IsOn) IconPainter.Draw(c, "check", new UiRect(square.X + s * 0.1f, square.Y + s * 0.1f, s * 0.8f, s * 0.8f), toggle.CheckColor);
    }

    private static void DrawSlider(UiCanvas c, Slider slider, UiRect box)
    {
        var t = slider.NormalizedValue;
        if (slider.Vertical)
        {
            var w = Math.Max(box.Width / 3f, 2f);
            var track = new UiRect((box.Width - w) / 2f, 0, w, box.Height);
            c.Round(track, slider.TrackColor, w / 2f);
            // Y grows downward, so the fill hangs from the value to the bottom: t = 0.25 in a
            // height of 100 gives Y = 75 and height 25. At t = 0 Round skips the empty rectangle
            // and only the thumb shows over the track.
            c.Round(track with { Y = box.Height * (1 - t), Height = box.Height * t }, slider.FillColor, w / 2f);
            c.Circle(new Vector2(box.Width / 2f, box.Height * (1 - t)), box.Width / 2f, slider.ThumbColor);
            return;
        }
        var h = Math.Max(box.Height / 3f, 2f);
        var bar = new UiRect(0, (box.Height - h) / 2f, box.Width, h);
        c.Round(bar, slider.TrackColor, h / 2f);
        c.Round(bar with { Width = box.Width * t }, slider.FillColor, h / 2f);
        c.Circle(new Vector2(box.Width * t, box.Height / 2f), box.Height / 2f, slider.ThumbColor);
    }

    private static void DrawScrollView(UiCanvas c, ScrollView view, UiRect box)
    {
        c.Fill(box, view.BackgroundColor);
        if (!view.Vertical) return;
        var content = view.ContentBounds();
        // Content that fits, give or take half a pixel, gets no scroll thumb. This also keeps
        // travel above zero for the division below.
        if (content.Height <= box.Height + 0.5f) return;
        var thumb = Math.Max(box.Height * box.Height / content.Height, 12f);
        var travel = content.Height - box.Height;
        // Example: box 100 and content 400 give a thumb of 25 and a travel of 300, so an offset
        // 150 past the content's top puts y at 37.5. The clamp keeps the thumb on its track if the
        // offset goes beyond the content.
        var y = (box.Height - thumb) * Math.Clamp((view.ScrollOffset.Y - content.Y) / travel, 0f, 1f);
        c.Round(new UiRect(box.Width - 5, y, 4, thumb), Edge, 2);
    }

    private static void DrawTextList(UiCanvas c, TextList list, UiRect box)
    {
        var lines = list.GetVisibleLines();
        // The spacing is added back because no gap follows the last line: 3 lines of height 24
        // with spacing 4 in a box of 100 start at 32.
        var y = box.Height - lines.Count * list.LineHeight + list.LineSpacing; // the newest sits on the bottom edge
        foreach (var line in lines)
        {
            for (var i = 0; i < line.Runs.Count; i++)
            {
                var at = new Vector2(line.Offsets[i], y);
                c.Text(line.Runs[i].Text, at + new Vector2(1.5f), list.FontSize, list.Spacing, Shadow with { A = Shadow.A * line.Runs[i].Color.A });
                c.Text(line.Runs[i].Text, at, list.FontSize, list.Spacing, line.Runs[i].Color);
            }
            y += list.LineHeight;
        }
    }

    private static void DrawFloating(UiCanvas c, FloatingText floating)
    {
        foreach (var e in floating.Entries)
        {
            // The entry's own alpha is folded in first, so the shadow below, scaled by the result,
            // fades at the same pace.
            var color = e.Color with { A = e.Color.A * e.Alpha };
            c.TextCentered(e.Text, e.Position + new Vector2(2), floating.FontSize, Shadow with { A = Shadow.A * color.A });
            c.TextCentered(e.Text, e.Position, floating.FontSize, color);
        }
    }

    // One line of plain text, vertically centred in a row, cut to the row.
    private static void DrawLine(UiCanvas c, string text, UiRect row, float size, Color color, HorizontalAlign align, float padding)
    {
        var width = c.Font.Measure(text, size, 0);
        var x = align switch
        {
            HorizontalAlign.Center => row.X + (row.Width - width) / 2f,
            HorizontalAlign.Right => row.Right - padding - width,
            _ => row.X + padding,
        };
        // Text wider than the row is cut at the row's edges instead of running over its
        // neighbours, such as the arrow of a drop-down.
        var previous = c.PushClip(row);
        c.Text(text, new Vector2(x, row.Y + (row.Height - size) / 2f), size, 0, color);
        c.PopClip(previous);
    }
}
