using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Bolvane.Engine.Core;
using Bolvane.Engine.Routines;
using Bolvane.Engine.Ui;
using Bolvane.Game.Settings;

namespace Bolvane.Game.Ui;

/// <summary>
/// The game's own page viewer: a panel over the game scene with the page's title, its address in a top
/// bar, its text as plain text in a scroll view, and a close button. Pages are fetched off the main loop
/// with a time-out and shown on it; a page read once is kept until the cache is cleared. Every widget is
/// wired by the scene; a missing one is left alone.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component's HTTP client is released when it is destroyed (OnDestroy).")]
public sealed class InAppBrowser : Component
{
    /// <summary>The title the message of the day is shown under.</summary>
    public const string MotdTitle = "MOTD";

    public const float DefaultTimeoutSeconds = 5f;

    /// <summary>A page is a few kilobytes of text; more than this is not a page for this panel.</summary>
    public const int MaxPageBytes = 512 * 1024;

    public const string LoadingText = "Loading...";

    /// <summary>The first line the panel shows when a page could not be fetched; the reason follows.</summary>
    public const string FailedText = "The page could not be loaded.";

    /// <summary>Shown while a page is open.</summary>
    public GameObject? panel;

    /// <summary>The bar with the page's address; a page may be opened with it hidden.</summary>
    public GameObject? topBar;

    public Label? addressLabel;

    public Label? titleLabel;

    /// <summary>The page's text, inside <see cref="scrollView"/>; its height grows to the text.</summary>
    public Label? textLabel;

    public ScrollView? scrollView;

    public Button? closeButton;

    /// <summary>Seconds a page may take to arrive.</summary>
    public float timeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>How far the page moves up into the room the top bar leaves when it is hidden.</summary>
    public float topBarHeight;

    private readonly Dictionary<string, string> cache = new(StringComparer.Ordinal);
    private HttpClient? http;
    private CancellationTokenSource? inFlight;
    private Routine? loading;
    private bool pageRaised;

    /// <summary>The world's in-app browser, or null when it has none.</summary>
    public static InAppBrowser? Instance => World.CurrentOrNull?.Singletons.Get<InAppBrowser>();

    /// <summary>The address of the page open now, or null.</summary>
    public string? Url { get; private set; }

    public bool IsOpen => panel?.ActiveSelf == true;

    public bool IsLoading => loading is { IsRunning: true };

    /// <summary>Pages read from the site so far and kept.</summary>
    public int CachedPages => cache.Count;

    /// <summary>Forgets every page read so far: the next open fetches afresh.</summary>
    public void ClearCache() => cache.Clear();

    /// <summary>
    /// Shows the panel with <paramref name="title"/> and the page at <paramref name="url"/>, fetched unless
    /// it is cached. An address that is not http or https opens nothing and says so in the log.
    /// </summary>
    public bool Open(string url, string title, InAppBrowserOptions? options = null)
    {
        options ??= InAppBrowserOptions.Default;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            World.Log.Warning($"InAppBrowser::Open: '{url}' is not a web address: nothing opened");
            return false;
        }
        StopLoading();
        Url = url;
        if (titleLabel is not null) titleLabel.Text = title;
        if (addressLabel is not null) addressLabel.Text = url;
        topBar?.SetActive(!options.HideTopBar);
        RaisePage(options.HideTopBar);
        panel?.SetActive(true);
        World.Log.Info($"InAppBrowser::Open: {title}: {url}");
        if (cache.TryGetValue(url, out var text))
        {
            ShowText(text);
            return true;
        }
        ShowText(LoadingText);
        loading = StartRoutine(Load(url));
        return true;
    }

    /// <summary>
    /// The message of the day, as a player sees it on joining: the cache cleared, the top bar hidden.
    /// Nothing without a site host, and nothing on a dedicated server, which has nobody to show it to.
    /// </summary>
    public bool OpenMotd()
    {
        if (World.Application.IsBatchMode || GameSettings.Of(World).MotdPage is not { } page) return false;
        ClearCache();
        return Open(page, MotdTitle, new InAppBrowserOptions { HideTopBar = true });
    }

    /// <summary>Hides the panel and drops the page being fetched, if any.</summary>
    public void Close()
    {
        StopLoading();
        Url = null;
        panel?.SetActive(false);
    }

    protected override void Awake()
    {
        World.Singletons.Claim(this);
        closeButton?.OnClick.Add(Close);
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        StopLoading();
        http?.Dispose();
        http = null;
        World.Singletons.Release(this);
    }

    private IEnumerator Load(string url)
    {
        http ??= new HttpClient { Timeout = TimeSpan.FromSeconds(timeoutSeconds), MaxResponseContentBufferSize = MaxPageBytes };
        inFlight = new CancellationTokenSource();
        var request = Fetch(http, url, timeoutSeconds, inFlight.Token);
        yield return new WaitUntil(() => request.IsCompleted);
        inFlight.Dispose();
        inFlight = null;
        var page = request.Result;
        if (page.Text is { } text)
        {
            cache[url] = text;
            ShowText(text);
            yield break;
        }
        World.Log.Warning($"InAppBrowser::Load: {url}: {page.Error}");
        ShowText(FailedText + "\n" + page.Error);
    }

    /// <summary>Fetches a page and turns it into text; the task never fails, its result says how the request ended.</summary>
    private static async Task<InAppBrowserPage> Fetch(HttpClient http, string url, float timeout, CancellationToken token)
    {
        try
        {
            using var response = await http.GetAsync(url, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return InAppBrowserPage.Failed($"the site answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var html = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return InAppBrowserPage.Of(InAppBrowserText.ToPlainText(html));
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return InAppBrowserPage.Failed($"the site did not answer within {timeout:0.#} seconds");
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return InAppBrowserPage.Failed("the site could not be reached (" + ex.Message + ")");
        }
    }

    private void StopLoading()
    {
        StopRoutine(loading);
        loading = null;
        inFlight?.Cancel();
        inFlight?.Dispose();
        inFlight = null;
    }

    /// <summary>Moves the page's top edge up by the top bar's height, or back down; its bottom edge stays.</summary>
    private void RaisePage(bool raise)
    {
        if (scrollView is null || raise == pageRaised) return;
        var by = raise ? topBarHeight : -topBarHeight;
        scrollView.Size.Y += by;
        scrollView.Offset.Y += by * scrollView.Pivot.Y - by;
        pageRaised = raise;
    }

    /// <summary>Sets the text and makes its label as tall as its lines, so the view scrolls through all of it.</summary>
    private void ShowText(string text)
    {
        if (textLabel is null) return;
        textLabel.Text = text;
        textLabel.Size.Y = textLabel.GetLines().Count * textLabel.LineHeight;
        scrollView?.ResetPosition();
    }
}
