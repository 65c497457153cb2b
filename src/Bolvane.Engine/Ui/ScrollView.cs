using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// Shows its content (the widgets below it) cut to its own rect, moved by the wheel or by dragging,
/// never past the content's edges. A press on a button inside turns into a drag once it travels.
/// </summary>
public sealed class ScrollView : Widget
{
    private Vector2 scroll;

    public bool Horizontal;

    public bool Vertical = true;

    /// <summary>Virtual pixels per wheel step.</summary>
    public float ScrollSpeed = 40f;

    public Color BackgroundColor = Color.Clear;

    /// <summary>How far the content is moved up (and left), clamped to the content.</summary>
    public Vector2 ScrollOffset
    {
        get => scroll;
        set => scroll = Clamp(value);
    }

    /// <summary>The bounds of every shown widget below, in the view's space, unscrolled; empty without content.</summary>
    public UiRect ContentBounds()
    {
        UiRect? bounds = null;
        AddBounds(Transform, ComputedSize, Matrix3x2.Identity, ref bounds);
        return bounds ?? default;
    }

    /// <summary>Back to the start: the content's top (and left) edge at the view's.</summary>
    public void ResetPosition()
    {
        var (min, _) = Range();
        scroll = min;
    }

    internal override Matrix3x2 ContentTransform => Matrix3x2.CreateTranslation(-scroll);

    internal override bool ClipsContent => true;

    protected internal override bool ReceivesPointer => true;

    protected internal override bool TracksDrag => true;

    protected internal override bool AcceptsScroll => true;

    protected internal override void HandleDrag(Vector2 local, Vector2 delta) => ScrollOffset = scroll - delta;

    protected internal override void HandleScroll(float delta)
    {
        if (Vertical) ScrollOffset = scroll - new Vector2(0, delta * ScrollSpeed);
        else if (Horizontal) ScrollOffset = scroll - new Vector2(delta * ScrollSpeed, 0);
    }

    // Content may shrink or move between frames.
    protected internal override void LateUpdate() => scroll = Clamp(scroll);

    private Vector2 Clamp(Vector2 offset)
    {
        var (min, max) = Range();
        return Vector2.Clamp(offset, min, max);
    }

    private (Vector2 Min, Vector2 Max) Range()
    {
        var view = ComputedSize;
        var content = ContentBounds();
        var min = Vector2.Min(content.Min, Vector2.Zero);
        var max = Vector2.Max(min, content.Max - view);
        if (!Horizontal) min.X = max.X = 0;
        if (!Vertical) min.Y = max.Y = 0;
        return (min, max);
    }

    private static void AddBounds(Transform parent, Vector2 parentSize, Matrix3x2 parentToView, ref UiRect? bounds)
    {
        foreach (var child in parent.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var w = child.GameObject.GetComponent<Widget>();
            if (w is null)
            {
                AddBounds(child, parentSize, parentToView, ref bounds);
                continue;
            }
            if (!w.Enabled) continue;
            var toView = w.LayoutIn(parentSize, out var size) * parentToView;
            var rect = new UiRect(0, 0, size.X, size.Y).Transform(toView);
            bounds = bounds is { } b ? b.Union(rect) : rect;
            AddBounds(child, size, w.ContentTransform * toView, ref bounds);
        }
    }
}
