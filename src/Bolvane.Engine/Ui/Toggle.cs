using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// A box that is on or off; its caption is a child label. Toggles sharing a group number under one root
/// act as radio buttons: turning one on turns the others off, and pressing the one that is on keeps it on.
/// </summary>
public sealed class Toggle : Widget
{
    private bool isOn;

    /// <summary>Runs with the new state whenever the state changes, by press or by code.</summary>
    public readonly UiEvent<bool> OnChange = new();

    /// <summary>0 for a toggle on its own.</summary>
    public int Group;

    public bool Interactable = true;

    public Color BoxColor = new(0.18f, 0.2f, 0.26f, 0.92f);

    public Color CheckColor = new(0.4f, 0.85f, 0.4f, 1f);

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            isOn = value;
            if (value && Group != 0) TurnOffGroup();
            OnChange.Invoke(value, this, "Toggle::OnChange");
        }
    }

    protected internal override bool ReceivesPointer => true;

    protected internal override void HandleClick()
    {
        if (!Interactable || (Group != 0 && isOn)) return;
        IsOn = !isOn;
    }

    private void TurnOffGroup()
    {
        if (Root is not { } root) return;
        foreach (var other in root.GetComponentsInChildren<Toggle>(includeInactive: true))
            if (other != this && other.Group == Group) other.IsOn = false;
    }
}
