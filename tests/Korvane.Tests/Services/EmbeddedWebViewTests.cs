/*
 * Drives the web controller through a real browser process and judges the result by reading pixels
 * out of the view's texture. The constructor writes the pages, builds the world and swaps the
 * network check, the message trust rule and the URL opener for versions the tests control. A test
 * then opens an address and ticks the world until WaitForColour sees the expected background,
 * since pages arrive only while the world is ticked. Closing a page drops the view but not the
 * browser, which the world's host keeps and counts. xUnit makes a new instance for each test, so
 * the server, folder and world are not shared between tests.
 */
using System.Numerics;
using System.Text;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.Platform.Web;
using Korvane.Services;
using Korvane.Tests.UI;

namespace Korvane.Tests.Services;

/// <summary>
/// The web controller with its real web view in a headless world, the pages from a real local
/// server: the page's picture in the view's texture, a click in it, a message it posts, the back
/// key, the offline page, and the browser's life: reused, killed, started again, absent.
/// </summary>
public sealed class EmbeddedWebViewTests : IDisposable
{
    private readonly NginxServer _server = NginxServer.Start();
    private readonly TempFolder _builtin = new();
    private readonly World _world;
    private readonly WebController _web;
    private readonly List<string> _messages = [];
    private readonly List<string> _opened = [];
    /// <summary>
    /// Read through a closure at each network check, so a test can flip it after the controller is
    /// built.
    /// </summary>
    private bool _online = true;

    public EmbeddedWebViewTests()
    {
        // The link covers only the top left 300 by 200, while the body colour fills the rest. A
        // pixel at (100, 100) therefore identifies the link, and one near the lower right corner
        // identifies the page.
        _server.Put("index.html", Encoding.UTF8.GetBytes(
            "<html><body style='margin:0;background:#2060c0'>"
            + "<a href='next.html' style='display:block;width:300px;height:200px;background:#ffff00'>next</a>"
            + "<script>function onWebViewShown() { korvane.postMessage('korvane://show?message=Shown'); }</script>"
            + "</body></html>"));
        _server.Put("next.html", Encoding.UTF8.GetBytes("<html><body style='margin:0;background:#20c040'>next page</body></html>"));
        File.WriteAllText(_builtin.File("no-internet.html"), "<html><body style='margin:0;background:#c02020'>No internet</body></html>");
        var folders = new Folders(_builtin.File("persistent"), _builtin.Path);
        _world = new World(new WorldOptions { Application = new Application(AppIdentity.Default, folders, new Preferences()) });
        _web = WebInterface.Build(_world);
        _web.IsNetworkReachable = () => _online;
        // Whole strings are compared, so this relies on BaseUrl having no trailing slash, as the
        // addresses built with "/index.html" also do.
        _web.TrustsMessagesFrom = origin => origin == _server.BaseUrl;
        // Records the arguments and reports success without starting a process. The file name is
        // left out, so an expected entry is the bare address.
        _web.Opener = new UrlOpener(info =>
        {
            _opened.Add(string.Join(' ', info.ArgumentList));
            return true;
        });
        _web.OnMessageReceive.AddListener(_messages.Add);
        // The last argument names the file written into the built-in folder above, which is where
        // the offline test's red page comes from.
        _web.SetupController([], useWebView: true, showWebviewToolbar: false, "no-internet.html");
    }

    private UWV_WebController Adapter => (UWV_WebController)_web.Behaviour!;

    /// <summary>
    /// Looked up on each use because the adapter's view becomes null once a page is closed; use it
    /// only while a page is open.
    /// </summary>
    private EmbeddedWebView View => Adapter.WebView!;

    public void Dispose()
    {
        // The application quits first, while the server and folder its page may still be using
        // exist.
        _world.Application.Quit();
        _server.Dispose();
        _builtin.Dispose();
    }

    [ChromiumFact]
    public void A_page_shows_takes_a_click_posts_a_message_and_closes_on_the_back_key_leaving_the_browser_for_the_next()
    {
        var input = new ScriptedPointer(_world);
        _web.OpenWebView(_server.BaseUrl + "/index.html");
        WaitForColour(0x20, 0x60, 0xc0, "the page's blue");
        Assert.True(View.IsShown);
        var texture = View.PageTexture!;
        var rect = _web.WebRect!.GetScreenRect();
        // Texture and screen rectangle have equal sizes, so a page position is also an offset from
        // the rectangle's corner. The pixel check and the click below both depend on that.
        Assert.Equal(((int)rect.Width, (int)rect.Height), (texture.Width, texture.Height));
        Assert.True(Near(texture.GetPixel(100, 100), 0xff, 0xff, 0x00), "the link's yellow at its place");

        // The page was told it is shown, and its message came through.
        _world.TickUntil(() => _messages.Count > 0, "the page's message");
        Assert.Equal(["korvane://show?message=Shown"], _messages);

        input.Click(new Vector2(rect.X + 100, rect.Y + 100));
        WaitForColour(0x20, 0xc0, 0x40, "the next page's green");

        var host = UWV_WebController.Host(_world);
        var browser = host.Current;
        Assert.NotNull(browser);
        input.PressKey(Key.Escape);
        // Asserting false on the "or" requires both flags to be down.
        Assert.False(_web.IsPageShowing || _web.IsPageLoaded);
        Assert.Null(Adapter.WebView);

        _web.OpenWebView(_server.BaseUrl + "/index.html");
        WaitForColour(0x20, 0x60, 0xc0, "the page's blue again");
        // The same instance together with a start count of one shows that closing the page neither
        // ended nor restarted the browser.
        Assert.Same(browser, host.Current);
        Assert.Equal(1, host.Starts);
    }

    [ChromiumFact]
    public void Offline_the_no_internet_page_of_the_built_in_folder_shows()
    {
        _online = false;
        _web.OpenWebView("https://example.org/");
        WaitForColour(0xc0, 0x20, 0x20, "the no-internet page's red");
        // The constructor turned the toolbar off, so the offline page must bring its own.
        Assert.True(View.IsToolbarShown);
    }

    [ChromiumFact]
    public void A_killed_browser_fails_the_page_the_application_goes_on_and_the_next_link_starts_a_new_one()
    {
        using var log = new LogCapture();
        _web.OpenWebView(_server.BaseUrl + "/index.html");
        WaitForColour(0x20, 0x60, 0xc0, "the page's blue");
        var host = UWV_WebController.Host(_world);
        var first = host.Current!;

        first.Kill();
        // The kill happens outside the world's ticks, so the view can notice it only in a later
        // one.
        _world.TickUntil(() => View.HasFailed, "the view to report the failure");
        Assert.True(log.Has(LogLevel.Error, "[Web Controller] The page can no longer be shown: the browser ended"));
        // Keeps updating with a failed view in place; an exception thrown by any of these frames
        // would fail the test.
        for (var i = 0; i < 10; i++)
        {
            _world.Tick(1f / 60f);
        }

        _web.CloseWebView();
        _web.OpenWebView(_server.BaseUrl + "/next.html");
        WaitForColour(0x20, 0xc0, 0x40, "the next page's green");
        Assert.Equal(2, host.Starts);
        Assert.NotSame(first, host.Current);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Without_a_browser_the_link_opens_in_the_system_browser()
    {
        // Has to happen before the page is opened, as the host is looked up in the world's
        // services. No browser is started here, so a plain Fact is enough.
        _world.Services.Set(new ChromiumHost(null));
        using var log = new LogCapture();
        _web.OpenWebView(_server.BaseUrl + "/index.html");

        Assert.Equal([_server.BaseUrl + "/index.html"], _opened);
        Assert.Null(Adapter.WebView);
        Assert.True(log.Has(LogLevel.Warning, "[WebController] No embedded browser on this machine"));
    }

    /// <summary>
    /// Channels run from 0 to 1 and are scaled to 255 before comparing. An expected 0x20 (32)
    /// accepts values above 8 and below 56, while the blue and green pages differ by 96 in their
    /// green channel and so cannot be confused.
    /// </summary>
    private static bool Near(Color c, int r, int g, int b) =>
        Math.Abs((c.R * 255f) - r) < 24 && Math.Abs((c.G * 255f) - g) < 24 && Math.Abs((c.B * 255f) - b) < 24;

    /// <summary>Ticks until the view's picture shows the colour in its lower right, below any link.</summary>
    private void WaitForColour(int r, int g, int b, string what) =>
        _world.TickUntil(
            () => Adapter.WebView?.PageTexture is { } t && Near(t.GetPixel(t.Width - 20, t.Height - 20), r, g, b),
            what,
            detail: () => (Adapter.WebView?.PageTexture is { } t ? "shows " + t.GetPixel(t.Width - 20, t.Height - 20) : "no picture")
                + $" of {Adapter.WebView?.Page?.Url ?? "no page"}" + (Adapter.WebView?.HasFailed ?? false ? ", failed" : string.Empty));
}
