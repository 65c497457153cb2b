using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>
/// Shows the chosen item; a press opens the list of items below it (above when there is no room), drawn
/// over everything. Pressing an item chooses it; pressing anywhere else closes the list.
/// </summary>
public sealed class DropDownList : Widget
{
    private string value = "";
    private bool open;

    /// <summary>Runs with the new value whenever the value changes, by choice or by code.</summary>
    public readonly UiEvent<string> OnChange = new();

    /// <summary>The items, in order. The list may be shared with its owner: it is read, never copied.</summary>
    public List<string> Items = [];

    public int MaxVisibleItems = 8;

    /// <summary>Height of one item row; 0 uses the widget's own height.</summary>
    public float ItemHeight;

    public bool Interactable = true;

    public float FontSize = 20f;

    public Color TextColor = Color.White;

    public Color BackgroundColor = new(0.18f, 0.2f, 0.26f, 0.92f);

    public Color ListColor = new(0.1f, 0.11f, 0.15f, 0.97f);

    public Color HighlightColor = new(0.3f, 0.45f, 0.7f, 1f);

    /// <summary>The chosen item's text (any text may be set).</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (value == this.value) return;
            this.value = value;
            OnChange.Invoke(value, this, "DropDownList::OnChange");
        }
    }

    /// <summary>The position of <see cref="Value"/> in <see cref="Items"/>, or -1.</summary>
    public int SelectedIndex => Items.IndexOf(value);

    public bool IsOpen => open && IsShown;

    /// <summary>The first item row shown while open (the list scrolls when it has more than <see cref="MaxVisibleItems"/>).</summary>
    public int FirstVisibleItem { get; private set; }

    /// <summary>The item the keyboard points at while open.</summary>
    public int HighlightedIndex { get; private set; }

    public bool OpensUpward { get; private set; }

    public int VisibleItemCount => Math.Min(Items.Count, Math.Max(MaxVisibleItems, 1));

    public void Select(int index)
    {
        if (index >= 0 && index < Items.Count) Value = Items[index];
    }

    public void Open()
    {
        if (!Interactable || Items.Count == 0 || Root is not { } root) return;
        if (root.OpenList is { } other && other != this) other.Close();
        open = true;
        root.OpenList = this;
        HighlightedIndex = Math.Max(SelectedIndex, 0);
        FirstVisibleItem = 0;
        KeepVisible(HighlightedIndex);
        var size = ComputedSize;
        var listHeight = VisibleItemCount * RowHeight(size);
        OpensUpward = ToScreen(new Vector2(0, size.Y + listHeight)).Y > World.Screen.Height && ToScreen(new Vector2(0, -listHeight)).Y >= 0;
    }

    public void Close()
    {
        open = false;
        if (Root is { } root && root.OpenList == this) root.OpenList = null;
    }

    /// <summary>The rect of an item row in widget space, while it is among the rows shown.</summary>
    public UiRect ItemRect(int index) => ItemRect(index, ComputedSize);

    public UiRect ItemRect(int index, Vector2 size)
    {
        var h = RowHeight(size);
        var row = index - FirstVisibleItem;
        var y = OpensUpward ? -(VisibleItemCount - row) * h : size.Y + row * h;
        return new UiRect(0, y, size.X, h);
    }

    /// <summary>The item row under a screen point while open, or -1.</summary>
    public int ItemAt(Vector2 screen)
    {
        if (!IsOpen) return -1;
        var size = ComputedSize;
        var local = ToLocal(screen);
        for (var i = FirstVisibleItem; i < FirstVisibleItem + VisibleItemCount && i < Items.Count; i++)
            if (ItemRect(i, size).Contains(local)) return i;
        return -1;
    }

    internal void PressAt(Vector2 screen)
    {
        var index = ItemAt(screen);
        Close();
        Select(index);
    }

    protected internal override bool ReceivesPointer => true;

    protected internal override void HandleClick()
    {
        if (!open) Open();
    }

    protected internal override void HandleScroll(float delta)
    {
        if (delta == 0) return;
        FirstVisibleItem = Math.Clamp(FirstVisibleItem - Math.Sign(delta), 0, Math.Max(Items.Count - VisibleItemCount, 0));
    }

    protected internal override bool HandleKey(UiKey key)
    {
        switch (key)
        {
            case UiKey.Up or UiKey.Down:
                HighlightedIndex = Math.Clamp(HighlightedIndex + (key == UiKey.Up ? -1 : 1), 0, Items.Count - 1);
                KeepVisible(HighlightedIndex);
                return true;
            case UiKey.Enter:
                Close();
                Select(HighlightedIndex);
                return true;
            case UiKey.Escape:
                Close();
                return true;
            default:
                return false;
        }
    }

    protected internal override void OnDisable() => Close();

    private float RowHeight(Vector2 size) => ItemHeight > 0 ? ItemHeight : Math.Max(size.Y, 1f);

    private void KeepVisible(int index)
    {
        if (index < FirstVisibleItem) FirstVisibleItem = index;
        else if (index >= FirstVisibleItem + VisibleItemCount) FirstVisibleItem = index - VisibleItemCount + 1;
    }
}
