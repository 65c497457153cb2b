namespace Bolvane.Game.Ui;

/// <summary>Which floating-text display a message goes to.</summary>
public enum MessageAnchor
{
    Top = 0,
    Bottom = 1,
}
