using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// Turns through Euler angles in degrees (pitch, yaw, roll): a widget takes the Z angle as its rotation,
/// an object without a widget its local rotation (a figure turning on the title screen).
/// </summary>
public sealed class TweenRotation : Tween
{
    public Vector3 From;

    public Vector3 To;

    protected override void Apply(float t)
    {
        var value = Vector3.Lerp(From, To, t);
        var widget = GetComponent<Widget>();
        if (widget is not null) widget.Rotation = value.Z;
        else Transform.LocalRotation = MathUtil.Euler(value);
    }
}
