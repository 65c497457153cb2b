using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// A rectangle of the UI, placed inside the nearest widget above it (objects without a widget in between
/// are passed through). Geometry is in virtual pixels, (0,0) top-left, Y down. One widget per object.
/// <para>
/// Placement works per axis like this: the anchors pick a span of the parent's rect (a point when
/// AnchorMin equals AnchorMax); the widget's size is that span plus <see cref="Size"/>; its pivot sits at
/// the same fraction of the span, moved by <see cref="Offset"/>. Scale and rotation turn about the pivot.
/// </para>
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Start of the anchored span in the parent's rect, as fractions ((0,0) top-left).</summary>
    public Vector2 AnchorMin = new(0.5f);

    /// <summary>End of the anchored span; equal to <see cref="AnchorMin"/> on an axis that does not stretch.</summary>
    public Vector2 AnchorMax = new(0.5f);

    /// <summary>The point of the widget's own rect, as fractions, that the anchors place and that scale and rotation turn about.</summary>
    public Vector2 Pivot = new(0.5f);

    /// <summary>How far the pivot sits from its anchored place, in virtual pixels.</summary>
    public Vector2 Offset;

    /// <summary>The size on an axis that does not stretch; on one that does, what is added to the span (negative leaves margins).</summary>
    public Vector2 Size = new(100, 30);

    public Vector2 Scale = Vector2.One;

    /// <summary>Degrees, clockwise on screen, about the pivot.</summary>
    public float Rotation;

    /// <summary>Opacity, multiplied down the tree.</summary>
    public float Alpha = 1f;

    /// <summary>Drawing order among siblings: higher draws later (on top) and is hit first; ties keep child order.</summary>
    public int Depth;

    /// <summary>Swallows the pointer even though the widget does nothing with it (the background of a modal box).</summary>
    public bool BlocksPointer;

    /// <summary>The nearest widget above this one.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var w = t.GameObject.GetComponent<Widget>();
                if (w is not null) return w;
            }
            return null;
        }
    }

    public UiRoot? Root => this as UiRoot ?? ParentWidget?.Root;

    /// <summary>True while this widget and every widget above it up to its root is active and enabled.</summary>
    public bool IsShown => IsActiveAndEnabled && (this is UiRoot || ParentWidget?.IsShown == true);

    /// <summary>The size the layout gives the widget now, in virtual pixels, before scale.</summary>
    public Vector2 ComputedSize
    {
        get
        {
            Resolve(out _, out var size);
            return size;
        }
    }

    /// <summary>Widget space to screen pixels (row vectors: <c>Vector2.Transform(local, m)</c>).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            Resolve(out var m, out _);
            return m;
        }
    }

    /// <summary>The bounds of the widget on the screen, in screen pixels, after every scale and rotation.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Resolve(out var m, out var size);
            return new UiRect(0, 0, size.X, size.Y).Transform(m);
        }
    }

    /// <summary>Alpha multiplied by every widget's above.</summary>
    public float FinalAlpha => Alpha * (this is UiRoot ? 1f : ParentWidget?.FinalAlpha ?? 1f);

    /// <summary>Makes a widget on a new object under <paramref name="parent"/>.</summary>
    public static T Create<T>(Transform parent, string name) where T : Widget, new() =>
        new GameObject(name, parent).AddComponent<T>();

    /// <summary>Hangs the widget from one of the nine points of its parent, with its pivot on the same point.</summary>
    public void SetAnchor(UiAnchor anchor)
    {
        var i = (int)anchor;
        var point = new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
        AnchorMin = AnchorMax = Pivot = point;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        StretchWidth(left, right);
        StretchHeight(top, bottom);
    }

    /// <summary>Spans the parent's width, less the margins; the vertical placement is kept.</summary>
    public void StretchWidth(float left = 0, float right = 0)
    {
        AnchorMin.X = 0;
        AnchorMax.X = 1;
        Size.X = -(left + right);
        Offset.X = left + Size.X * Pivot.X;
    }

    /// <summary>Spans the parent's height, less the margins; the horizontal placement is kept.</summary>
    public void StretchHeight(float top = 0, float bottom = 0)
    {
        AnchorMin.Y = 0;
        AnchorMax.Y = 1;
        Size.Y = -(top + bottom);
        Offset.Y = top + Size.Y * Pivot.Y;
    }

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>A screen point in widget space; NaN when the widget is scaled to nothing.</summary>
    public Vector2 ToLocal(Vector2 screen) =>
        Matrix3x2.Invert(LocalToScreen, out var inverse) ? Vector2.Transform(screen, inverse) : new Vector2(float.NaN);

    /// <summary>True when a screen point falls on the widget's rect (clipping by scroll views aside).</summary>
    public bool Contains(Vector2 screen)
    {
        Resolve(out var m, out var size);
        return Contains(m, size, screen);
    }

    internal static bool Contains(Matrix3x2 toScreen, Vector2 size, Vector2 screen)
    {
        if (!Matrix3x2.Invert(toScreen, out var inverse)) return false;
        var p = Vector2.Transform(screen, inverse);
        return p.X >= 0 && p.Y >= 0 && p.X <= size.X && p.Y <= size.Y;
    }

    /// <summary>Places the widget in a parent of the given size: the widget-to-parent transform and the widget's size.</summary>
    internal Matrix3x2 LayoutIn(Vector2 parentSize, out Vector2 size)
    {
        var min = AnchorMin * parentSize;
        var span = AnchorMax * parentSize - min;
        size = Vector2.Max(span + Size, Vector2.Zero);
        var pivotAt = min + span * Pivot + Offset;
        return Matrix3x2.CreateTranslation(-size * Pivot)
            * Matrix3x2.CreateScale(Scale)
            * Matrix3x2.CreateRotation(Rotation * MathUtil.Deg2Rad)
            * Matrix3x2.CreateTranslation(pivotAt);
    }

    internal virtual void Resolve(out Matrix3x2 toScreen, out Vector2 size)
    {
        var parent = ParentWidget;
        if (parent is null)
        {
            // Outside any root: laid out as if on an unscaled reference screen.
            toScreen = LayoutIn(UiRoot.DefaultReference, out size);
            return;
        }
        parent.Resolve(out var parentToScreen, out var parentSize);
        toScreen = LayoutIn(parentSize, out size) * parent.ContentTransform * parentToScreen;
    }

    /// <summary>Where children sit inside this widget: a scroll view moves its content.</summary>
    internal virtual Matrix3x2 ContentTransform => Matrix3x2.Identity;

    /// <summary>Whether children are cut to this widget's rect.</summary>
    internal virtual bool ClipsContent => false;

    /// <summary>Takes pointer presses (and so hides what is behind it from them).</summary>
    protected internal virtual bool ReceivesPointer => false;

    /// <summary>Gets every pointer move while pressed (a slider thumb, a scroll view's drag).</summary>
    protected internal virtual bool TracksDrag => false;

    protected internal virtual bool AcceptsScroll => false;

    /// <summary>Takes the keyboard when pressed (an input field).</summary>
    protected internal virtual bool Focusable => false;

    protected internal virtual void HandlePointerDown(Vector2 local) { }

    protected internal virtual void HandleDrag(Vector2 local, Vector2 delta) { }

    protected internal virtual void HandlePointerUp() { }

    /// <summary>A press and release both on this widget.</summary>
    protected internal virtual void HandleClick() { }

    /// <summary>Wheel steps, positive away from the user (up).</summary>
    protected internal virtual void HandleScroll(float delta) { }

    protected internal virtual void HandleText(string text) { }

    protected internal virtual bool HandleKey(UiKey key) => false;

    protected internal virtual void HandleFocus(bool focused) { }
}
