using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

/// <summary>
/// The one modal box of the game scene: a title, a text and up to two buttons, animated in and out, with
/// an optional callback for the button pressed. The panel is the widget on the box's own object; the
/// other parts are found by name below it.
/// </summary>
public sealed class UIMessageBox : Component
{
    public const string BackgroundName = "UIMBackground";
    public const string TitleName = "UIMTitle";
    public const string TextName = "UIMText";
    public const string CancelName = "UIMCancel";
    public const string CancelLabelName = "UIMCancelLabel";
    public const string ConfirmName = "UIMConfirm";
    public const string ConfirmLabelName = "UIMConfirmLabel";

    /// <summary>Icon of the background.</summary>
    public string slicedSpriteBig = "round";

    /// <summary>Icon of the two buttons.</summary>
    public string slicedSpriteSmall = "round";

    public float fontSize = 32;

    /// <summary>Character and line spacing of the text, each truncated to a whole number.</summary>
    public Vector2 fontSpacing;

    public float fontSizeTitle = 32;

    /// <summary>Gap between the panel edge and the background, as a fraction of the panel on each side.</summary>
    public float margin = 0.1f;

    public string cancelText = "Cancel";

    public string confirmText = "Ok";

    public UITween tweenMode = UITween.Position;

    public float tweenDuration = 0.5f;

    public Widget? panel;
    public Sprite? background;
    public Label? title;
    public Label? text;
    public Button? cancel;
    public Label? cancelLabel;
    public Button? confirm;
    public Label? confirmLabel;

    private Tween? animation;
    private Action<UIAction>? callback;

    /// <summary>True while the panel is on.</summary>
    public bool IsShown() => panel is { Enabled: true };

    public void Show(string title, string text) => Show(UIMessageType.Info, title, text, fontSize, HorizontalAlign.Center, null);

    public void Show(UIMessageType type, string title, string text) => Show(type, title, text, fontSize, HorizontalAlign.Center, null);

    public void Show(UIMessageType type, string title, string text, float fontSize) => Show(type, title, text, fontSize, HorizontalAlign.Center, null);

    public void Show(UIMessageType type, string title, string text, float fontSize, HorizontalAlign alignment) => Show(type, title, text, fontSize, alignment, null);

    public void Show(UIMessageType type, string title, string text, Action<UIAction>? uiAction) => Show(type, title, text, fontSize, HorizontalAlign.Center, uiAction);

    public void Show(UIMessageType type, string title, string text, float fontSize, Action<UIAction>? uiAction) => Show(type, title, text, fontSize, HorizontalAlign.Center, uiAction);

    /// <summary>Starts over with new content, whatever the box was doing.</summary>
    public void Show(UIMessageType type, string title, string text, float fontSize, HorizontalAlign alignment, Action<UIAction>? uiAction)
    {
        Reset();
        if (panel is not null) panel.Enabled = true;
        confirm?.GameObject.SetActive(type != UIMessageType.Infiny);
        cancel?.GameObject.SetActive(type == UIMessageType.Choice);
        if (confirm is not null)
        {
            var (from, to) = type == UIMessageType.Choice ? (0.55f, 0.85f) : (0.45f, 0.55f);
            confirm.AnchorMin.X = from;
            confirm.AnchorMax.X = to;
        }
        if (this.title is not null) this.title.Text = title;
        if (this.text is not null)
        {
            this.text.Alignment = alignment;
            this.text.FontSize = fontSize;
            this.text.Text = text;
        }
        callback = uiAction;
        animation = MakeAnimation();
        animation?.PlayForward();
    }

    /// <summary>Animates out, if the box is in or coming in.</summary>
    public void Hide()
    {
        if (animation is null || animation.Direction != TweenDirection.Forward) return;
        animation.Curve = TweenCurve.Linear;
        animation.PlayReverse();
    }

    public void SetTextLabel(string value)
    {
        if (text is not null) text.Text = value;
    }

    public void SetConfirmLabel(string value)
    {
        if (confirmLabel is not null) confirmLabel.Text = value;
    }

    public void SetCancelLabel(string value)
    {
        if (cancelLabel is not null) cancelLabel.Text = value;
    }

    /// <summary>Finds the parts not linked yet and wires the two buttons to the box.</summary>
    public void Init()
    {
        panel ??= GetComponent<Widget>();
        if (panel is not null) panel.Enabled = true;
        background ??= Part<Sprite>(BackgroundName);
        title ??= Part<Label>(TitleName);
        text ??= Part<Label>(TextName);
        cancel ??= Part<Button>(CancelName);
        cancelLabel ??= Part<Label>(CancelLabelName);
        confirm ??= Part<Button>(ConfirmName);
        confirmLabel ??= Part<Label>(ConfirmLabelName);
        cancel?.OnClick.Set(onButtonCancel);
        confirm?.OnClick.Set(onButtonConfirm);
        if (panel is null) World.Log.Error("UIMessageBox::Init: no panel widget on " + Name);
    }

    /// <summary>Gives the labels their sizes and spacing and the background and buttons their icons.</summary>
    public void UpdateRes()
    {
        if (title is not null) title.FontSize = fontSizeTitle;
        foreach (var label in (ReadOnlySpan<Label?>)[text, confirmLabel, cancelLabel])
            if (label is not null) label.FontSize = fontSize;
        if (text is not null)
        {
            text.Spacing = MathF.Truncate(fontSpacing.X);
            text.LineSpacing = MathF.Truncate(fontSpacing.Y);
        }
        if (background is not null) background.Icon = slicedSpriteBig;
        if (cancel is not null) cancel.Icon = slicedSpriteSmall;
        if (confirm is not null) confirm.Icon = slicedSpriteSmall;
    }

    /// <summary>Drops the animation and the callback, lays the background out square inside the margins, and hides the panel.</summary>
    public void Reset()
    {
        if (text is not null)
        {
            text.Alignment = HorizontalAlign.Center;
            text.FontSize = fontSize;
        }
        if (animation is not null)
        {
            animation.Enabled = false;
            GameObject.Destroy(animation);
            animation = null;
        }
        callback = null;
        if (background is not null && panel is not null)
        {
            var size = panel.ComputedSize;
            var side = (1 - 2 * margin) * MathF.Min(size.X, size.Y);
            background.AnchorMin = background.AnchorMax = background.Pivot = new Vector2(0.5f);
            background.Offset = Vector2.Zero;
            background.Scale = Vector2.One;
            background.Size = new Vector2(side);
        }
        if (panel is not null)
        {
            panel.Alpha = 1;
            panel.Enabled = false;
        }
    }

    public void onButtonConfirm() => Answer(UIAction.Confirm);

    public void onButtonCancel() => Answer(UIAction.Cancel);

    public void onButtonClose() => Answer(UIAction.Close);

    /// <summary>Runs when the animation reaches either end; at the far end of the way out the box is hidden.</summary>
    public void onHide()
    {
        if (animation is { Direction: TweenDirection.Reverse }) Reset();
    }

    protected override void Awake()
    {
        Init();
        UpdateRes();
        Reset();
    }

    private void Answer(UIAction action)
    {
        if (callback is not null) callback(action);
        else Hide();
    }

    private Tween? MakeAnimation()
    {
        Tween tween;
        switch (tweenMode)
        {
            case UITween.Alpha when panel is not null:
                tween = panel.GameObject.AddComponent(new TweenAlpha { From = 0, To = 1 });
                break;
            case UITween.Scale when background is not null:
                tween = background.GameObject.AddComponent(new TweenScale { From = Vector3.Zero, To = Vector3.One });
                break;
            case UITween.Alpha or UITween.Scale:
                return null;
            default:
                if (background is null || panel is null) return null;
                // Y grows downward on the screen: above the panel is negative.
                tween = background.GameObject.AddComponent(new TweenPosition { From = new Vector3(0, -1.6f * panel.ComputedSize.Y, 0), To = Vector3.Zero, Curve = TweenCurve.Bounce });
                break;
        }
        tween.Duration = tweenDuration;
        tween.OnFinished.Add(onHide);
        return tween;
    }

    private T? Part<T>(string name) where T : Component =>
        Transform.FindDeep(name)?.GameObject.GetComponent<T>();
}
