using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Ui;

namespace Bolvane.Game.Ui;

/// <summary>
/// The in-app browser's widgets: a dark panel with margins over the game, a header with the page title
/// and the close button, the address bar under it, and the page's text in a scroll view below.
/// </summary>
public static class InAppBrowserPanel
{
    public const string Name = "InAppBrowser";
    public const string PanelName = "BrowserPanel";
    public const string TitleName = "Title";
    public const string CloseName = "Close";
    public const string TopBarName = "TopBar";
    public const string AddressName = "Address";
    public const string PageName = "Page";
    public const string TextName = "Text";

    private const float Margin = 60f;
    private const float HeaderHeight = 48f;
    private const float TopBarHeight = 30f;
    private const float Padding = 14f;

    /// <summary>Builds the browser under <paramref name="parent"/> (a widget root or a panel), hidden until a page opens.</summary>
    public static InAppBrowser Build(Transform parent)
    {
        InAppBrowser browser = null!;
        // Woken once wired: the browser hides its panel and takes its close button when it wakes.
        parent.GameObject.World.Build(() =>
        {
            var holder = new GameObject(Name, parent);
            var panel = Widget.Create<Sprite>(holder.Transform, PanelName);
            panel.Stretch(Margin, Margin, Margin, Margin);
            panel.Color = new Color(0.06f, 0.07f, 0.1f, 0.96f);
            // Clicks on the page go nowhere else.
            panel.BlocksPointer = true;

            var title = Widget.Create<Label>(panel.Transform, TitleName);
            title.AnchorMin = title.AnchorMax = title.Pivot = Vector2.Zero;
            title.StretchWidth(Padding, 120f);
            title.Size.Y = HeaderHeight;
            title.FontSize = 28f;

            var close = Widget.Create<Button>(panel.Transform, CloseName);
            close.SetAnchor(UiAnchor.TopRight);
            close.Offset = new Vector2(-8f, 6f);
            close.Size = new Vector2(100f, HeaderHeight - 12f);
            var caption = Widget.Create<Label>(close.Transform, "Caption");
            caption.Stretch();
            caption.Alignment = HorizontalAlign.Center;
            caption.Text = "Close";

            var bar = Widget.Create<Sprite>(panel.Transform, TopBarName);
            bar.AnchorMin = bar.AnchorMax = bar.Pivot = Vector2.Zero;
            bar.StretchWidth(Padding, Padding);
            bar.Offset.Y = HeaderHeight;
            bar.Size.Y = TopBarHeight;
            bar.Color = new Color(0.14f, 0.15f, 0.2f, 1f);
            var address = Widget.Create<Label>(bar.Transform, AddressName);
            address.Stretch(8f, 0f, 8f, 0f);
            address.FontSize = 16f;
            address.Color = new Color(0.7f, 0.75f, 0.85f);

            var page = Widget.Create<ScrollView>(panel.Transform, PageName);
            page.Stretch(Padding, HeaderHeight + TopBarHeight + 8f, Padding, Padding);
            var text = Widget.Create<Label>(page.Transform, TextName);
            text.AnchorMin = text.AnchorMax = text.Pivot = Vector2.Zero;
            text.StretchWidth();
            text.Wrap = true;
            text.VerticalAlignment = VerticalAlign.Top;
            text.FontSize = 20f;

            browser = holder.AddComponent<InAppBrowser>();
            browser.panel = panel.GameObject;
            browser.titleLabel = title;
            browser.closeButton = close;
            browser.topBar = bar.GameObject;
            browser.topBarHeight = TopBarHeight;
            browser.addressLabel = address;
            browser.scrollView = page;
            browser.textLabel = text;
        });
        return browser;
    }
}
