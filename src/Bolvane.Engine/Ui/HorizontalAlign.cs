/*
 * Where a label's lines sit across its width; labels start Left.
 */
namespace Bolvane.Engine.Ui;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
