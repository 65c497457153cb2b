namespace Bolvane.Engine.Ui;

/// <summary>Fades the widget on its object (and so everything below it).</summary>
public sealed class TweenAlpha : Tween
{
    public float From;

    public float To = 1f;

    protected override void Apply(float t)
    {
        var widget = GetComponent<Widget>();
        if (widget is not null) widget.Alpha = From + (To - From) * t;
    }
}
