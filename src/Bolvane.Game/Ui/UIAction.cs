namespace Bolvane.Game.Ui;

/// <summary>The answer a message box reports to its callback.</summary>
public enum UIAction
{
    Confirm = 0,
    Cancel = 1,
    Close = 2,
}
