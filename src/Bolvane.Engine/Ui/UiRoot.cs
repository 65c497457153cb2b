using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// The top of a widget tree. Widgets are laid out on a virtual screen of the reference resolution, scaled
/// uniformly to fit the real screen (the longer side gets the extra room). It holds the pointer, hover,
/// press and keyboard focus, and takes input in screen pixels from whoever feeds it: the desktop, or a test.
/// </summary>
public sealed class UiRoot : Widget
{
    /// <summary>The screen the UI is designed for.</summary>
    public static readonly Vector2 DefaultReference = new(1280, 720);

    private const float InvisibleAlpha = 0.001f;

    private static readonly Comparer<(Widget Widget, int Order)> DrawOrder = Comparer<(Widget Widget, int Order)>.Create(
        static (a, b) => a.Widget.Depth != b.Widget.Depth ? a.Widget.Depth.CompareTo(b.Widget.Depth) : a.Order.CompareTo(b.Order));

    private readonly List<UiNode> nodes = [];
    private readonly List<(Widget Widget, int Order)> siblings = [];
    private Vector2 pressPosition;
    private bool dragTaken;
    private bool swallowRelease;

    public Vector2 ReferenceResolution = DefaultReference;

    /// <summary>Roots draw in ascending order; each takes input on its own.</summary>
    public int Order;

    /// <summary>Screen pixels a press may travel before a scroll view above it takes it over as a drag.</summary>
    public float DragThreshold = 8f;

    /// <summary>Measures text for wrapping and the caret; the desktop sets one that uses its font.</summary>
    public ITextMeasurer TextMeasurer = new FixedWidthTextMeasurer();

    /// <summary>Screen pixels per virtual pixel.</summary>
    public float PixelScale
    {
        get
        {
            var screen = World.Screen;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            return MathF.Max(MathF.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y), 1e-4f);
        }
    }

    /// <summary>The screen in virtual pixels: the reference resolution, widened or heightened to the screen's shape.</summary>
    public Vector2 VirtualSize => new Vector2(World.Screen.Width, World.Screen.Height) / PixelScale;

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>The widget under the pointer that would take a press.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The widget the current press started on (or the scroll view that took it over).</summary>
    public Widget? Pressed { get; private set; }

    /// <summary>The widget that gets typed text and keys.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>The drop-down list whose items are open, drawn and hit above everything else.</summary>
    public DropDownList? OpenList { get; internal set; }

    /// <summary>True while typing goes to a widget, so game keys should wait.</summary>
    public bool WantsKeyboard => IsLive(Focused);

    /// <summary>The shown roots of a world, in drawing order.</summary>
    public static IReadOnlyList<UiRoot> ActiveRoots(World world) =>
        UiRootRegistry.Of(world).Roots.Where(r => r.IsShown).OrderBy(r => r.Order).ToArray();

    /// <summary>
    /// Every shown widget, laid out now, in drawing order (parents before children, siblings by depth).
    /// The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<UiNode> CollectNodes()
    {
        nodes.Clear();
        if (IsShown)
        {
            Resolve(out var toScreen, out var size);
            Collect(this, toScreen, size, Alpha, null);
        }
        return nodes;
    }

    public void PointerMove(Vector2 screen)
    {
        using var scope = World.Enter();
        var previous = PointerPosition;
        PointerPosition = screen;
        if (IsPointerDown && IsLive(Pressed)) Drag(Pressed!, previous, screen);
        Hovered = IsLive(OpenList) && OpenList!.IsOpen ? null : HitTest(screen);
    }

    public void PointerDown()
    {
        using var scope = World.Enter();
        IsPointerDown = true;
        pressPosition = PointerPosition;
        dragTaken = false;
        swallowRelease = false;
        Pressed = null;
        if (IsLive(OpenList) && OpenList!.IsOpen)
        {
            // An open list takes the press: an item chooses, anywhere else closes it.
            OpenList.PressAt(PointerPosition);
            swallowRelease = true;
            return;
        }
        var target = HitTest(PointerPosition);
        Hovered = target;
        Pressed = target;
        SetFocus(target is { Focusable: true } ? target : null);
        target?.HandlePointerDown(target.ToLocal(PointerPosition));
    }

    public void PointerUp()
    {
        using var scope = World.Enter();
        IsPointerDown = false;
        var pressed = Pressed;
        Pressed = null;
        if (swallowRelease)
        {
            swallowRelease = false;
            return;
        }
        if (!IsLive(pressed)) return;
        pressed!.HandlePointerUp();
        if (!dragTaken && HitTest(PointerPosition) == pressed) pressed.HandleClick();
    }

    /// <summary>A wheel turn, positive away from the user, given to the topmost scrollable widget under the pointer.</summary>
    public void Scroll(float delta)
    {
        using var scope = World.Enter();
        if (IsLive(OpenList) && OpenList!.IsOpen)
        {
            OpenList.HandleScroll(delta);
            return;
        }
        CollectNodes();
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (node.Alpha <= InvisibleAlpha || !node.Contains(PointerPosition)) continue;
            if (node.Widget.AcceptsScroll)
            {
                node.Widget.HandleScroll(delta);
                return;
            }
            if (node.Widget.BlocksPointer && !node.Widget.ReceivesPointer) return;
        }
    }

    /// <summary>Typed characters, for the focused widget.</summary>
    public void TypeText(string text)
    {
        using var scope = World.Enter();
        if (IsLive(Focused) && !string.IsNullOrEmpty(text)) Focused!.HandleText(text);
    }

    /// <summary>A key press; true when a widget used it.</summary>
    public bool Key(UiKey key)
    {
        using var scope = World.Enter();
        if (IsLive(OpenList) && OpenList!.IsOpen) return OpenList.HandleKey(key);
        if (key == UiKey.Tab) return FocusNext();
        return IsLive(Focused) && Focused!.HandleKey(key);
    }

    /// <summary>Moves the pointer to a screen point, presses and releases.</summary>
    public void Click(Vector2 screen)
    {
        PointerMove(screen);
        PointerDown();
        PointerUp();
    }

    public void SetFocus(Widget? widget)
    {
        if (widget == Focused) return;
        using var scope = World.Enter();
        var old = Focused;
        Focused = widget;
        if (old is not null && !old.IsDestroyed) old.HandleFocus(false);
        widget?.HandleFocus(true);
    }

    internal bool IsLive(Widget? widget) => widget is not null && widget.IsShown && widget.Root == this;

    internal override void Resolve(out Matrix3x2 toScreen, out Vector2 size)
    {
        toScreen = Matrix3x2.CreateScale(PixelScale);
        size = VirtualSize;
    }

    protected internal override void OnEnable() => UiRootRegistry.Of(World).Roots.Add(this);

    protected internal override void OnDisable()
    {
        UiRootRegistry.Of(World).Roots.Remove(this);
        OpenList?.Close();
        SetFocus(null);
        Pressed = null;
        Hovered = null;
        IsPointerDown = false;
    }

    private void Drag(Widget pressed, Vector2 from, Vector2 to)
    {
        if (pressed.TracksDrag)
        {
            pressed.HandleDrag(pressed.ToLocal(to), pressed.ToLocal(to) - pressed.ToLocal(from));
            return;
        }
        if (dragTaken || Vector2.Distance(to, pressPosition) <= DragThreshold) return;
        var view = pressed.GameObject.Transform.Parent?.GameObject.GetComponentInParent<ScrollView>();
        if (view is null || !IsLive(view)) return;
        // The press was the start of a scroll: the scroll view catches up with the whole motion so far.
        pressed.HandlePointerUp();
        dragTaken = true;
        Pressed = view;
        view.HandlePointerDown(view.ToLocal(pressPosition));
        view.HandleDrag(view.ToLocal(to), view.ToLocal(to) - view.ToLocal(pressPosition));
    }

    private Widget? HitTest(Vector2 screen)
    {
        CollectNodes();
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            var w = node.Widget;
            if (!w.ReceivesPointer && !w.BlocksPointer) continue;
            if (node.Alpha <= InvisibleAlpha || !node.Contains(screen)) continue;
            return w.ReceivesPointer ? w : null;
        }
        return null;
    }

    private bool FocusNext()
    {
        CollectNodes();
        var focusable = nodes.Where(n => n.Widget.Focusable).Select(n => n.Widget).ToList();
        if (focusable.Count == 0) return false;
        var at = Focused is null ? -1 : focusable.IndexOf(Focused);
        SetFocus(focusable[(at + 1) % focusable.Count]);
        return true;
    }

    private void Collect(Widget widget, Matrix3x2 toScreen, Vector2 size, float alpha, UiRect? clip)
    {
        nodes.Add(new UiNode(widget, toScreen, size, alpha, clip));
        if (widget.ClipsContent)
        {
            var own = new UiRect(0, 0, size.X, size.Y).Transform(toScreen);
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        var content = widget.ContentTransform * toScreen;
        var start = siblings.Count;
        Gather(widget.Transform);
        var count = siblings.Count - start;
        siblings.Sort(start, count, DrawOrder);
        for (var i = start; i < start + count; i++)
        {
            var child = siblings[i].Widget;
            var toParent = child.LayoutIn(size, out var childSize);
            Collect(child, toParent * content, childSize, alpha * child.Alpha, clip);
        }
        siblings.RemoveRange(start, count);
    }

    // The widgets directly under a transform, looking through objects that carry none.
    private void Gather(Transform parent)
    {
        foreach (var child in parent.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            var w = child.GameObject.GetComponent<Widget>();
            if (w is null) Gather(child);
            else if (w.Enabled && w is not UiRoot) siblings.Add((w, siblings.Count));
        }
    }
}
