using System.Numerics;

namespace Bolvane.Engine.Ui;

/// <summary>Scales a widget (X and Y, about its pivot), or an object without a widget.</summary>
public sealed class TweenScale : Tween
{
    public Vector3 From = Vector3.One;

    public Vector3 To = Vector3.One;

    protected override void Apply(float t)
    {
        var value = Vector3.Lerp(From, To, t);
        var widget = GetComponent<Widget>();
        if (widget is not null) widget.Scale = new Vector2(value.X, value.Y);
        else Transform.LocalScale = value;
    }
}
