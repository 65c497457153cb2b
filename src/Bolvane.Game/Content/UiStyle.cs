using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;
using Color = Bolvane.Engine.Core.Color;

namespace Bolvane.Game.Content;

/// <summary>
/// The game's one look for its screens: dark panels that read over any map, a light text on them, one
/// type scale, an accent for titles and marks, the two teams' colours, and the builders every screen uses
/// to place its widgets (top-left offsets in the 1280x720 reference) and to fade its panels.
/// </summary>
public static class UiStyle
{
    public const float TitleSize = 34f;
    public const float HeadingSize = 26f;
    public const float BodySize = 21f;
    public const float SmallSize = 17f;

    /// <summary>Seconds a panel takes to fade in or out.</summary>
    public const float FadeSeconds = 0.2f;

    /// <summary>A whole-screen panel: the game is not seen under it.</summary>
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.1f, 0.97f);

    /// <summary>A box on a screen: a list's ground, a detail.</summary>
    public static readonly Color Pane = new(0.11f, 0.12f, 0.16f, 1f);

    /// <summary>A dialog over everything else.</summary>
    public static readonly Color Dialog = new(0.09f, 0.1f, 0.14f, 1f);

    /// <summary>What dims the screen under a dialog.</summary>
    public static readonly Color Dimmer = new(0f, 0f, 0f, 0.6f);

    public static readonly Color Accent = new(1f, 0.75f, 0.25f, 1f);

    /// <summary>Captions and hints, quieter than the text.</summary>
    public static readonly Color Dim = new(0.7f, 0.72f, 0.78f, 1f);

    public static readonly Color Row = new(0.15f, 0.17f, 0.22f, 0.95f);
    public static readonly Color RowHover = new(0.24f, 0.3f, 0.42f, 1f);

    public static readonly Color CounterColor = new(0.35f, 0.6f, 1f, 1f);
    public static readonly Color TerroColor = new(1f, 0.45f, 0.3f, 1f);

    /// <summary>Hangs the widget from its parent's top-left corner at (x, y), of the given size.</summary>
    public static void Place(Widget widget, float x, float y, float width, float height)
    {
        widget.SetAnchor(UiAnchor.TopLeft);
        widget.Offset = new Vector2(x, y);
        widget.Size = new Vector2(width, height);
    }

    public static Label Text(Transform parent, string name, string text, float x, float y, float width, float height, float size)
    {
        var label = Widget.Create<Label>(parent, name);
        Place(label, x, y, width, height);
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    public static InputField Field(Transform parent, string name, float x, float y, float width, float height, string placeholder)
    {
        var field = Widget.Create<InputField>(parent, name);
        Place(field, x, y, width, height);
        field.Placeholder = placeholder;
        return field;
    }

    public static DropDownList List(Transform parent, string name, float x, float y, float width, float height)
    {
        var list = Widget.Create<DropDownList>(parent, name);
        Place(list, x, y, width, height);
        return list;
    }

    /// <summary>A button with its caption centred on it.</summary>
    public static Button Press(Transform parent, string name, string caption, float x, float y, float width, float height, Action press)
    {
        var button = Widget.Create<Button>(parent, name);
        Place(button, x, y, width, height);
        var label = Widget.Create<Label>(button.Transform, "Caption");
        label.Stretch();
        label.Alignment = HorizontalAlign.Center;
        label.FontSize = BodySize;
        label.Text = caption;
        button.OnClick.Add(press);
        return button;
    }

    /// <summary>A fade that switches its object off once faded out, so a hidden panel costs nothing.</summary>
    public static TweenAlpha Fade(GameObject go)
    {
        var tween = go.AddComponent<TweenAlpha>();
        tween.Duration = FadeSeconds;
        tween.ResetToBeginning();
        tween.OnFinished.Add(() =>
        {
            if (tween.Direction == TweenDirection.Reverse) go.SetActive(false);
        });
        return tween;
    }

    /// <summary>A dialog of <paramref name="size"/> in the middle of a dimmed screen that keeps the pointer from what is under it.</summary>
    public static (Sprite Overlay, Sprite Dialog) Modal(Transform root, string name, Vector2 size)
    {
        var overlay = Widget.Create<Sprite>(root, name);
        overlay.Stretch();
        overlay.Color = Dimmer;
        overlay.BlocksPointer = true;
        var dialog = Widget.Create<Sprite>(overlay.Transform, "Dialog");
        dialog.Size = size;
        dialog.Color = Dialog;
        dialog.Icon = "round";
        dialog.BlocksPointer = true;
        return (overlay, dialog);
    }
}
