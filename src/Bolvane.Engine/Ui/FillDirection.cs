namespace Bolvane.Engine.Ui;

/// <summary>Which way a partly filled sprite or bar grows from empty to full.</summary>
public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
