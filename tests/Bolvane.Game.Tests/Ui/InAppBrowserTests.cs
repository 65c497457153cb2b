/*
 * Drives the in-app browser panel in a test world against a real HTTP server on the local machine,
 * and checks how HTML is turned into the plain text it shows. A typical test calls Serve with a
 * canned answer, opens the address, lets WaitForPage step frames until loading ends, then reads
 * the labels and the requests the server recorded. The world and the browser are new for each test
 * case, so the page cache and the log start empty. The server exists only once Serve has run.
 */
using System.Diagnostics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Ui;
using Bolvane.Game.Settings;
using Bolvane.Game.Ui;

namespace Bolvane.Game.Tests.Ui;

/// <summary>The in-app browser against a web site on 127.0.0.1 that the test starts.</summary>
public sealed class InAppBrowserTests : IDisposable
{
    /// <summary>
    /// Compared with the whole path that the server records, so the query part has to arrive
    /// unchanged.
    /// </summary>
    private const string MotdPath = "/index.php?static2/motd";

    /// <summary>
    /// The title, the style and the script hold words that must not turn up in the panel; the
    /// entity and the list must be converted.
    /// </summary>
    private const string Page =
        "<html><head><title>Ignored</title><style>p{color:red}</style></head><body><h1>Welcome</h1>" +
        "<p>Round &amp; round</p><script>alert(1)</script><ul><li>one</li><li>two</li></ul></body></html>";

    /// <summary>
    /// Headings and paragraphs are set apart by an empty line, while list items take one line each
    /// behind a dash.
    /// </summary>
    private const string PageText = "Welcome\n\nRound & round\n\n- one\n- two";

    private readonly TestWorld t = new();
    private readonly InAppBrowser browser;
    /// <summary>
    /// Null until Serve runs; the tests that need no server leave it so, which is why Dispose
    /// allows for null.
    /// </summary>
    private LocalHttpServer? site;

    public InAppBrowserTests()
    {
        using var scope = t.Enter();
        var root = new GameObject(t.World, "Root").AddComponent<UiRoot>();
        browser = InAppBrowserPanel.Build(root.Transform);
    }

    public void Dispose()
    {
        t.Dispose();
        site?.Dispose();
    }

    [Fact]
    public void The_panel_shows_the_page_title_and_the_page_s_text_fetched_from_the_site()
    {
        var address = Serve(_ => new HttpAnswer(200, Page, "text/html; charset=utf-8"));
        Assert.False(browser.IsOpen);

        Assert.True(browser.Open(address + MotdPath, "MOTD", new InAppBrowserOptions { HideTopBar = true }));

        Assert.True(browser.IsOpen);
        Assert.Equal("MOTD", browser.titleLabel!.Text);
        // Open returns before the answer is in. No frame has been stepped yet, so the loading text
        // still stands.
        Assert.Equal(InAppBrowser.LoadingText, browser.textLabel!.Text);
        Assert.False(browser.topBar!.ActiveSelf);
        WaitForPage();
        Assert.Equal(PageText, browser.textLabel.Text);
        Assert.Equal(MotdPath, Assert.Single(site!.Requests).Path);
        Assert.Equal("GET", site.Requests[0].Method);
        // The label is as tall as its lines, so the view scrolls through the whole page.
        Assert.Equal(browser.textLabel.GetLines().Count * browser.textLabel.LineHeight, browser.textLabel.Size.Y);
        // PageText has six lines, counting the two empty ones; wrapping could only add more.
        Assert.True(browser.textLabel.GetLines().Count >= 6);
    }

    [Fact]
    public void A_page_read_once_is_kept_until_the_cache_is_cleared_and_the_top_bar_shows_by_default()
    {
        var address = Serve(_ => new HttpAnswer(200, "<p>kept</p>", "text/html"));
        browser.Open(address + "/a", "A");
        WaitForPage();

        browser.Close();
        Assert.False(browser.IsOpen);
        browser.Open(address + "/a", "A again");
        // Nothing is waited for here: a kept page is on the label as soon as Open returns. The
        // title still comes from the new call, not from the cache.
        Assert.Equal(("A again", "kept"), (browser.titleLabel!.Text, browser.textLabel!.Text));
        Assert.True(browser.topBar!.ActiveSelf);
        Assert.Equal(address + "/a", browser.addressLabel!.Text);
        Assert.Equal(1, site!.Count);
        // The page starts under the bar, and moves up into its room when it is hidden.
        var bar = browser.topBar.GetComponent<Sprite>()!.ScreenRect;
        var withBar = browser.scrollView!.ScreenRect;
        Assert.True(withBar.Top >= bar.Bottom, $"{withBar} overlaps {bar}");
        browser.Open(address + "/a", "A", new InAppBrowserOptions { HideTopBar = true });
        // This opening is also served from the cache, so the layout can be read at once. The top
        // edge rises by the bar's height and the bottom edge stays put, so the view grows instead
        // of moving.
        var withoutBar = browser.scrollView.ScreenRect;
        Assert.Equal(withBar.Top - bar.Height, withoutBar.Top, 3);
        Assert.Equal(withBar.Bottom, withoutBar.Bottom, 3);

        browser.ClearCache();
        browser.Open(address + "/a", "A");
        // The loading text is back, which shows that the page is being fetched again; the request
        // count of 2 below confirms it.
        Assert.Equal(InAppBrowser.LoadingText, browser.textLabel.Text);
        WaitForPage();
        Assert.Equal(2, site.Count);
    }

    /// <summary>
    /// Closed has no server listening, NotFound answers with an error page, and Silent takes the
    /// request but never replies. The enum is public because a public test method has it as a
    /// parameter.
    /// </summary>
    public enum Failure
    {
        Closed,
        NotFound,
        Silent,
    }

    [Theory]
    [InlineData(Failure.Closed, "the site could not be reached")]
    [InlineData(Failure.NotFound, "the site answered HTTP 404")]
    [InlineData(Failure.Silent, "the site did not answer within 0.5 seconds")]
    public void A_page_that_cannot_be_had_shows_why_in_the_panel(Failure failure, string reason)
    {
        // Short only for the silent site: a busy machine may take longer than that to answer a 404.
        browser.timeoutSeconds = failure == Failure.Silent ? 0.5f : 10f;
        var address = failure switch
        {
            Failure.Closed => LocalHttpServer.ClosedAddress(),
            Failure.NotFound => Serve(_ => HttpAnswer.Of(404, "<p>no such page</p>")),
            _ => Serve(_ => HttpAnswer.Hanging),
        };

        browser.Open(address + MotdPath, "MOTD");
        WaitForPage();

        Assert.True(browser.IsOpen);
        Assert.StartsWith(InAppBrowser.FailedText + "\n" + reason, browser.textLabel!.Text, StringComparison.Ordinal);
        // Exactly one warning may start this way, and it must carry the full address as well as
        // the reason shown in the panel.
        Assert.Single(t.Lines(LogLevel.Warning), l => l.StartsWith("InAppBrowser::Load: " + address + MotdPath + ": " + reason, StringComparison.Ordinal));
        // A failure must not be kept as if it were a page, or the next opening would show it
        // without asking the site.
        Assert.Equal(0, browser.CachedPages);
    }

    [Fact]
    public void Closing_while_a_page_is_on_its_way_drops_it()
    {
        // A site that never answers keeps the load pending for certain, so the page cannot arrive
        // before the close button is pressed.
        var address = Serve(_ => HttpAnswer.Hanging);
        browser.Open(address + "/slow", "Slow");
        Assert.True(browser.IsLoading);

        browser.closeButton!.OnClick.Invoke(browser.closeButton, "test");

        Assert.False(browser.IsOpen);
        Assert.False(browser.IsLoading);
        Assert.Null(browser.Url);
    }

    /// <summary>
    /// An empty string, a scheme other than the web's and plain words are each refused before any
    /// loading starts: Open returns false, the panel stays shut and one warning is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/motd")]
    [InlineData("not an address")]
    public void An_address_that_is_not_a_web_page_opens_nothing(string url)
    {
        Assert.False(browser.Open(url, "MOTD"));

        Assert.False(browser.IsOpen);
        Assert.Single(t.Lines(LogLevel.Warning), l => l.StartsWith("InAppBrowser::Open: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_message_of_the_day_opens_with_its_title_and_no_top_bar_only_with_a_site_host_and_never_in_batch_mode(bool siteHost, bool batch, bool opens)
    {
        var address = Serve(_ => new HttpAnswer(200, "<p>Today: double money</p>", "text/html"));
        // Installed after the constructor has built the browser, so OpenMotd has to look the site
        // host up when it is called. An empty host means that there is no message to open.
        new GameSettings { SiteHost = siteHost ? address : "" }.Install(t.World);
        t.World.Application.IsBatchMode = batch;

        Assert.Equal(opens, browser.OpenMotd());

        Assert.Equal(opens, browser.IsOpen);
        if (!opens)
        {
            Assert.Null(browser.Url);
            // Real time for a stray request to reach the server; without it the count could be
            // zero merely because it was read too early.
            Thread.Sleep(50);
            Assert.Equal(0, site!.Count);
            return;
        }
        WaitForPage();
        Assert.Equal((InAppBrowser.MotdTitle, "Today: double money"), (browser.titleLabel!.Text, browser.textLabel!.Text));
        Assert.False(browser.topBar!.ActiveSelf);
        // OpenMotd adds the path itself: the settings hold only the site's address.
        Assert.Equal(MotdPath, Assert.Single(site!.Requests).Path);
        // Each opening clears the cache first, so the page is fetched every time.
        browser.OpenMotd();
        WaitForPage();
        Assert.Equal(2, site.Count);
    }

    /// <summary>
    /// Tag names match in either case, and a tag inside a script string or a comment counts for
    /// nothing. Inline tags vanish without leaving a space, so "in" and "line" join up. Runs of
    /// spaces shrink to one and runs of empty lines to a single one.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain words", "plain words")]
    [InlineData("a<br>b<br/>c", "a\nb\nc")]
    [InlineData("<p>one</p><p>two</p>", "one\n\ntwo")]
    [InlineData("<P CLASS=x>One</P><SCRIPT type=\"text/javascript\">var a = '<p>';</SCRIPT>", "One")]
    [InlineData("x<!-- <p>hidden</p> -->y", "xy")]
    [InlineData("&lt;b&gt; &amp;&nbsp;&quot;q&quot; &#233;t&eacute;", "<b> & \"q\" été")]
    [InlineData("  spread \t out\r\n\r\n\r\n\r\nlines  ", "spread out\n\nlines")]
    [InlineData("<div><span>in</span>line</div>", "inline")]
    public void Pages_become_plain_text(string html, string text)
    {
        Assert.Equal(text, InAppBrowserText.ToPlainText(html));
    }

    /// <summary>
    /// Starts the server and keeps it in the site field for the assertions and for Dispose. Call it
    /// once per test: a second call would replace the first server without disposing of it.
    /// </summary>
    private string Serve(Func<HttpRequestSeen, HttpAnswer> answer)
    {
        site = new LocalHttpServer(answer);
        return site.Address;
    }

    /// <summary>Steps frames until the page has arrived or failed: world time stands still while it travels.</summary>
    private void WaitForPage()
    {
        var guard = Stopwatch.StartNew();
        while (browser.IsLoading)
        {
            // A guard against a hang, not a measurement.
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(20), "the page never arrived");
            // The step lets the browser take in an answer; the short sleep gives the request real
            // time to travel, which world time does not provide.
            t.World.Step();
            Thread.Sleep(2);
        }
    }
}
