/*
 * Pins down how the web controller treats an address: shown in the embedded view, handed to the
 * system opener, replaced by the offline page or refused. The constructor connects a
 * RecordingView, a switchable network check, an opener that only records commands, and listeners
 * that log events by name. Tests then compare the view's calls, the events and the opened commands
 * as exact lists, so order and repetition count as well as content. Setup gives the controller its
 * usual settings, and a test can call it again to replace them.
 */
using System.Diagnostics;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.Services;
using Korvane.Tests.UI;

namespace Korvane.Tests.Services;

/// <summary>The web controller's own rules, against a web view that records what it is asked.</summary>
public sealed class WebControllerTests
{
    private readonly World _world = new();
    private readonly WebController _web;
    private readonly RecordingView _view = new();
    private readonly List<string> _events = [];
    private readonly List<string> _opened = [];
    /// <summary>
    /// Looked up at each network check, so a test can go offline after the controller is set up.
    /// </summary>
    private bool _online = true;

    public WebControllerTests()
    {
        _web = new SceneObject("Web", _world).AddComponent<WebController>();
        _web.Behaviour = _view;
        _web.IsNetworkReachable = () => _online;
        _web.Opener = new UrlOpener(info =>
        {
            _opened.Add(info.FileName + " " + string.Join(' ', info.ArgumentList));
            return true;
        });
        _web.OnOpenUrl.AddListener(() => _events.Add("url"));
        _web.OnWebViewLoaded.AddListener(() => _events.Add("loaded"));
        _web.OnWebViewOpened.AddListener(() => _events.Add("opened"));
        _web.OnWebViewHidden.AddListener(() => _events.Add("hidden"));
        _web.OnWebViewClosed.AddListener(() => _events.Add("closed"));
        _web.OnNoInternet.AddListener(() => _events.Add("offline"));
        _web.OnMessageReceive.AddListener(m => _events.Add("message " + m));
        Setup(useWebview: true);
    }

    [Fact]
    public void Opening_the_same_address_twice_loads_it_once_and_shows_it_each_time()
    {
        using var log = new LogCapture();
        _web.OpenWebView("https://example.org/a");
        _web.OpenWebView("https://example.org/a");

        // The second open finds the address already loaded and skips the load, but the view is
        // still told to open, and "opened" is raised again.
        Assert.Equal(["load https://example.org/a", "open https://example.org/a", "open https://example.org/a"], _view.Calls);
        Assert.Equal(["loaded", "opened", "opened"], _events);
        Assert.True(log.Has(LogLevel.Info, "[WebController] Page already loaded"));
        Assert.True(_web.IsPageShowing && _web.IsPageLoaded);
        Assert.Equal("https://example.org/a", _web.LoadedUrl);
    }

    /// <summary>
    /// A page name is turned into an address in the read-only data folder and shown in place of the
    /// one asked for. An empty name leaves nothing to show, so a single "offline" is the whole
    /// outcome.
    /// </summary>
    [Theory]
    [InlineData("no-internet.html", "file:///android_asset/no-internet.html")]
    [InlineData("", null)]
    public void Offline_the_no_internet_page_is_shown_and_the_device_told_twice(string page, string? shown)
    {
        Setup(useWebview: true, noInternetPage: page);
        _online = false;
        _web.OpenWebView("https://example.org/a");

        // Both "offline" events come before the page loads, so a listener hears of the lost
        // network before anything is shown.
        Assert.Equal(shown is null ? ["offline"] : ["offline", "offline", "loaded", "opened"], _events);
        Assert.Equal(shown is null ? [] : ["load " + shown, "open " + shown], _view.Calls);
        Assert.Equal(shown is not null, _web.IsPageShowing);
    }

    [Fact]
    public void A_page_on_this_machine_needs_no_network()
    {
        _online = false;
        _web.OpenWebView("http://127.0.0.1:8080/page.html");
        // The address itself is loaded, not the offline page: a loopback address skips the network
        // check.
        Assert.Equal(["load http://127.0.0.1:8080/page.html", "open http://127.0.0.1:8080/page.html"], _view.Calls);
    }

    [Fact]
    public void With_the_web_view_off_a_page_opens_in_the_system_browser()
    {
        Setup(useWebview: false);
        _web.OpenWebView("https://example.org/a");
        // Loading ahead has no counterpart in the system browser, so this call does nothing:
        // address b appears in none of the lists.
        _web.LoadWebView("https://example.org/b");

        Assert.Empty(_view.Calls);
        Assert.Equal(["url"], _events);
        Assert.Equal(["xdg-open https://example.org/a"], _opened);
    }

    [Fact]
    public void Without_a_browser_embedded_links_open_in_the_system_browser_with_a_log_line()
    {
        // Here the setting still asks for the web view and it is the view that reports itself
        // absent; the controller then falls back and logs a warning.
        _view.Available = false;
        using var log = new LogCapture();
        _web.OpenWebView("https://example.org/a");

        Assert.Empty(_view.Calls);
        Assert.Equal(["xdg-open https://example.org/a"], _opened);
        Assert.True(log.Has(LogLevel.Warning, "[WebController] No embedded browser on this machine; opening in the system browser: https://example.org/a"));
    }

    /// <summary>
    /// The rows cover a local file, a script, the application's own scheme, inline data, a path
    /// climbing out of the data folder and an address without a scheme. The climbing path begins
    /// like a permitted one, so a comparison of prefixes alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("korvane://close")]
    [InlineData("data:text/html,x")]
    [InlineData("file:///android_asset/../../etc/passwd")]
    [InlineData("relative/page.html")]
    public void Addresses_other_than_web_pages_are_refused(string url)
    {
        using var log = new LogCapture();
        _web.OpenWebView(url);
        // Loading is a second way in and has to refuse as well; after both calls no view call,
        // event or opened command may exist.
        _web.LoadWebView(url);

        Assert.Empty(_view.Calls);
        Assert.Empty(_events);
        Assert.Empty(_opened);
        Assert.False(_web.IsPageShowing || _web.IsPageLoaded);
        Assert.True(log.Has(LogLevel.Error, "[WebController] Refused to show"));
    }

    [Fact]
    public void A_mail_address_goes_to_the_system_opener()
    {
        _web.OpenWebView("mailto:help@example.org");
        Assert.Empty(_view.Calls);
        // The scheme stays in the argument, as the system opener picks the mail program by it.
        Assert.Equal(["xdg-open mailto:help@example.org"], _opened);
    }

    [Fact]
    public void The_back_key_closes_a_showing_page_and_takes_that_press()
    {
        var keys = new ScriptedPointer(_world);
        _web.OpenWebView("https://example.org/a");
        // Drops the traces of opening, so the lists below hold only what the key press caused.
        _events.Clear();
        _view.Calls.Clear();
        var takenInItsFrame = false;
        // Runs after the updates of each tick and remembers whether the page was ever closed while
        // IsShowingPage still held. Code asking in that same frame thus learns that the press was
        // already used and does not act on it too.
        _world.AfterUpdates.AddListener(() => takenInItsFrame |= !_web.IsPageShowing && _web.IsShowingPage);

        keys.PressKey(Key.Escape);

        // Hiding comes before closing, for the listeners and for the view alike.
        Assert.Equal(["hidden", "closed"], _events);
        Assert.Equal(["hide", "close"], _view.Calls);
        Assert.False(_web.IsPageShowing || _web.IsPageLoaded);
        Assert.Null(_web.LoadedUrl);
        Assert.True(takenInItsFrame);
        // The mark has lapsed by the time PressKey returns, so later presses are not held back.
        Assert.False(_web.IsShowingPage);

        // Closed, the key is the application's again.
        keys.PressKey(Key.Escape);
        // Unchanged from before: the second press found no page and raised nothing.
        Assert.Equal(["hidden", "closed"], _events);
    }

    [Fact]
    public void Hidden_the_page_stays_loaded_and_opens_again()
    {
        _web.OpenWebView("https://example.org/a");
        _web.HideWebView();
        Assert.True(_web.IsPageLoaded);
        Assert.False(_web.IsPageShowing);
        // Without an argument the address still loaded is opened, so the calls show no second
        // load.
        _web.OpenWebView();
        Assert.Equal(["load https://example.org/a", "open https://example.org/a", "hide", "open https://example.org/a"], _view.Calls);
    }

    [Fact]
    public void Links_are_found_by_their_normalised_name_and_opened_as_they_say()
    {
        // Names match regardless of case and of spaces against underscores: "Privacy Policy" finds
        // "privacy_policy" and "SHOP" finds "Shop". The second link turns the web view off for
        // itself although the controller has it on.
        Setup(
            useWebview: true,
            links:
            [
                new LinkDefinition("https://example.org/privacy", "Privacy", "", useWebview: true) { Name = "privacy_policy" },
                new LinkDefinition("https://example.org/shop", "Shop", "", useWebview: false) { Name = "Shop" },
            ]);
        using var log = new LogCapture();

        Assert.Equal("https://example.org/privacy", _web.GetLinkByName("Privacy Policy").Url);
        _web.OpenLinkByName("Privacy Policy");
        _web.OpenLinkByName("SHOP");
        var missing = _web.GetLinkByName("Nowhere");

        Assert.Equal(["load https://example.org/privacy", "open https://example.org/privacy"], _view.Calls);
        Assert.Equal(["xdg-open https://example.org/shop"], _opened);
        // An unknown name gives a definition with the asked name and a null Url, not an exception,
        // so a caller must check the Url before using it.
        Assert.Null(missing.Url);
        Assert.Equal("Nowhere", missing.Name);
        Assert.True(log.Has(LogLevel.Warning, "[WebController] Link not found with name: Nowhere"));
    }

    [Fact]
    public void Without_a_web_view_the_error_is_logged_and_nothing_changes()
    {
        _web.Behaviour = null;
        using var log = new LogCapture();
        _web.OpenWebView("https://example.org/a");
        _web.CloseWebView();

        // One error for the open and one for the close: each call checks for the behaviour on its
        // own and returns without touching the state.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text == "[WebController] WebView not implemented"));
        Assert.False(_web.IsPageLoaded || _web.IsPageShowing);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_page_message_is_passed_on_unchanged()
    {
        // Calls the handler directly, without the view. The space in the text must arrive as it
        // is, neither encoded nor cut.
        _web.HandleMessage("korvane://show?message=Hello World");
        Assert.Equal(["message korvane://show?message=Hello World"], _events);
    }

    [Fact]
    public void The_read_only_data_folder_is_addressed_as_the_build_addresses_it() =>
        Assert.Equal("file:///android_asset/pages/no-internet.html", WebController.StreamingAssetURLForPath("pages/no-internet.html"));

    /// <summary>
    /// A missing list becomes an empty one. The page name defaults to the one most tests want, so
    /// only the offline test passes its own.
    /// </summary>
    private void Setup(bool useWebview, string noInternetPage = "no-internet.html", List<LinkDefinition>? links = null) =>
        _web.SetupController(links ?? [], useWebview, showWebviewToolbar: false, noInternetPage);

    /// <summary>
    /// Writes the different calls into one list, so a test can check their order across kinds, such
    /// as "load" before "open".
    /// </summary>
    private sealed class RecordingView : IWebBehaviour
    {
        public List<string> Calls { get; } = [];

        public bool Available { get; set; } = true;

        public bool IsAvailable => Available;

        public void LoadWebView(string url) => Calls.Add("load " + url);

        public void OpenWebView(string url) => Calls.Add("open " + url);

        /// <summary>
        /// Frames land in the same list, so the exact list in the back key test also shows that
        /// none was passed on during that press.
        /// </summary>
        public void UpdateFrame() => Calls.Add("frame");

        public void CloseWebView() => Calls.Add("close");

        public void HideWebView() => Calls.Add("hide");
    }
}
