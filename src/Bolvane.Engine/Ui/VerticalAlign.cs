/*
 * Three vertical placements for UI; an unset field means Top, the zero value.
 */
namespace Bolvane.Engine.Ui;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
