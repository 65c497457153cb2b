namespace Bolvane.Game.Ui;

/// <summary>The buttons a message box shows.</summary>
public enum UIMessageType
{
    /// <summary>The confirm button only.</summary>
    Info = 0,

    /// <summary>Confirm and cancel.</summary>
    Choice = 1,

    /// <summary>No button: the box stays until code hides it.</summary>
    Infiny = 2,
}
