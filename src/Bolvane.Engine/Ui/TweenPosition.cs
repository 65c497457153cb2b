using System.Numerics;

namespace Bolvane.Engine.Ui;

/// <summary>Moves a widget's offset (X and Y, virtual pixels), or the local position of an object without a widget.</summary>
public sealed class TweenPosition : Tween
{
    public Vector3 From;

    public Vector3 To;

    protected override void Apply(float t)
    {
        var value = Vector3.Lerp(From, To, t);
        var widget = GetComponent<Widget>();
        if (widget is not null) widget.Offset = new Vector2(value.X, value.Y);
        else Transform.LocalPosition = value;
    }
}
