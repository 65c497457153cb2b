using System.Text;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// One line of editable text. A press focuses it; typed text goes in at the caret up to the character
/// limit; Enter submits and lets go of the keyboard, Escape lets go without submitting.
/// </summary>
public sealed class InputField : Widget
{
    private string value = "";
    private int caret;

    /// <summary>Runs with the new text whenever the text changes.</summary>
    public readonly UiEvent<string> OnChange = new();

    /// <summary>Runs with the text when Enter is pressed in the field.</summary>
    public readonly UiEvent<string> OnSubmit = new();

    /// <summary>Shown, greyed, while the field is empty.</summary>
    public string Placeholder = "";

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Shows every character as <see cref="MaskCharacter"/>.</summary>
    public bool Password;

    public char MaskCharacter = '*';

    public bool Interactable = true;

    public float FontSize = 20f;

    public Color TextColor = Color.White;

    public Color PlaceholderColor = new(1f, 1f, 1f, 0.4f);

    public Color BackgroundColor = new(0f, 0f, 0f, 0.6f);

    public Color FocusedBackgroundColor = new(0.05f, 0.05f, 0.1f, 0.8f);

    /// <summary>Space between the edge and the text, in virtual pixels.</summary>
    public float Padding = 6f;

    /// <summary>The text; setting it cuts it to the limit and puts the caret at its end.</summary>
    public string Value
    {
        get => value;
        set
        {
            var v = Limit(value ?? "");
            caret = v.Length;
            Assign(v);
        }
    }

    /// <summary>Where typing goes in: the number of characters before the caret.</summary>
    public int Caret
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    public bool IsFocused => Root?.Focused == this;

    /// <summary>What is drawn: the text, or its mask for a password.</summary>
    public string DisplayText => Password ? new string(MaskCharacter, value.Length) : value;

    public void Focus() => Root?.SetFocus(this);

    public void Blur()
    {
        if (IsFocused) Root!.SetFocus(null);
    }

    protected internal override bool ReceivesPointer => true;

    protected internal override bool Focusable => Interactable;

    protected internal override void HandleFocus(bool focused)
    {
        if (focused) caret = value.Length;
    }

    protected internal override void HandleText(string text)
    {
        if (!Interactable) return;
        var typed = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsControl(c)) typed.Append(c);
        var room = CharacterLimit > 0 ? CharacterLimit - value.Length : int.MaxValue;
        if (room <= 0 || typed.Length == 0) return;
        var insert = typed.Length > room ? typed.ToString(0, room) : typed.ToString();
        var next = value.Insert(caret, insert);
        caret += insert.Length;
        Assign(next);
    }

    protected internal override bool HandleKey(UiKey key)
    {
        switch (key)
        {
            case UiKey.Backspace when caret > 0:
                caret--;
                Assign(value.Remove(caret, 1));
                return true;
            case UiKey.Delete when caret < value.Length:
                Assign(value.Remove(caret, 1));
                return true;
            case UiKey.Left:
                Caret = caret - 1;
                return true;
            case UiKey.Right:
                Caret = caret + 1;
                return true;
            case UiKey.Home:
                caret = 0;
                return true;
            case UiKey.End:
                caret = value.Length;
                return true;
            case UiKey.Enter:
                Blur();
                OnSubmit.Invoke(value, this, "InputField::OnSubmit");
                return true;
            case UiKey.Escape:
                Blur();
                return true;
            default:
                return key is UiKey.Backspace or UiKey.Delete;
        }
    }

    protected internal override void OnDisable() => Blur();

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    private void Assign(string next)
    {
        if (next == value) return;
        value = next;
        caret = Math.Min(caret, value.Length);
        OnChange.Invoke(value, this, "InputField::OnChange");
    }
}
