using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>A pressable area with a background that shows its state; its caption, if any, is a child label.</summary>
public sealed class Button : Widget
{
    /// <summary>Runs on a press and release both on the button, while it is interactable.</summary>
    public readonly UiEvent OnClick = new();

    public bool Interactable = true;

    /// <summary>The background's icon: "round" is a rounded rectangle, "" a plain one (see <see cref="Sprite.Icon"/>).</summary>
    public string Icon = "round";

    public Color NormalColor = new(0.18f, 0.2f, 0.26f, 0.92f);

    public Color HoverColor = new(0.26f, 0.3f, 0.38f, 0.95f);

    public Color PressedColor = new(0.1f, 0.12f, 0.16f, 1f);

    public Color DisabledColor = new(0.3f, 0.3f, 0.3f, 0.5f);

    /// <summary>The caption: the first label below the button.</summary>
    public Label? Label => GetComponentInChildren<Label>(includeInactive: true);

    public bool IsHovered => Root?.Hovered == this;

    /// <summary>Held down with the pointer still over it.</summary>
    public bool IsPressed => Root is { } root && root.Pressed == this && root.Hovered == this;

    /// <summary>The background colour for the current state.</summary>
    public Color CurrentColor =>
        !Interactable ? DisabledColor
        : IsPressed ? PressedColor
        : IsHovered && Root?.IsPointerDown != true ? HoverColor
        : NormalColor;

    protected internal override bool ReceivesPointer => true;

    protected internal override void HandleClick()
    {
        if (Interactable) OnClick.Invoke(this, "Button::OnClick");
    }
}
