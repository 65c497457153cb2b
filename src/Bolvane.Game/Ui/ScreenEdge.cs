namespace Bolvane.Game.Ui;

/// <summary>Where, round the view, something out of sight is.</summary>
public enum ScreenEdge
{
    Ahead = 0,
    Right = 1,
    Behind = 2,
    Left = 3,
}
