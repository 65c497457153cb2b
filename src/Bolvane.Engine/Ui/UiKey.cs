namespace Bolvane.Engine.Ui;

/// <summary>The keys widgets react to; typed characters arrive separately as text.</summary>
public enum UiKey
{
    Enter,
    Backspace,
    Delete,
    Escape,
    Tab,
    Up,
    Down,
    Left,
    Right,
    Home,
    End,
}
