namespace Bolvane.Game.Ui;

/// <summary>How long a floating message stays before it fades.</summary>
public enum MessageLength
{
    /// <summary>One second.</summary>
    Short = 0,

    /// <summary>Four seconds.</summary>
    Long = 1,
}
