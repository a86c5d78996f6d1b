/*
 * Checks how the runtime turns plain text arguments into calls on the analytics controller, the
 * web controller or the desktop's opener. The constructor builds a world for each test, hangs two
 * recording doubles on an AppManager and creates the runtime in that same world without passing it
 * the manager. Each test then calls the runtime and compares what the doubles and the list of
 * opened addresses collected, mostly together with the captured log.
 */
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform.Desktop;

namespace Korvane.Tests.Core;

public sealed class AppRuntimeControllerTests
{
    private readonly World _world = new(new WorldOptions());
    private readonly Analytics _analytics = new();
    private readonly Web _web = new();
    private readonly List<string> _opened = [];
    private readonly AppRuntimeController _runtime;

    public AppRuntimeControllerTests()
    {
        var manager = new SceneObject(nameof(AppManager), _world).AddComponent<AppManager>();
        manager.Analytics = _analytics;
        manager.Web = _web;
        _runtime = new SceneObject(nameof(AppRuntimeController), _world).AddComponent<AppRuntimeController>();
        // Replaces the start of a real process. Single() throws unless the start information
        // carries exactly one argument, so an address split in two would fail the test, and
        // returning true reports a successful start.
        _runtime.Opener = new UrlOpener(info =>
        {
            _opened.Add(info.ArgumentList.Single());
            return true;
        });
    }

    /// <summary>
    /// Each row holds the text, the three values recorded (null when nothing may be recorded) and
    /// whether the malformed line is expected. A JSON array of two or four texts is logged as
    /// malformed, while text that is not JSON and empty text record nothing and do not write that
    /// line.
    /// </summary>
    public static TheoryData<string, string[]?, bool> AnalyticsTexts => new()
    {
        { """["share", "channel", "mail"]""", ["share", "channel", "mail"], false },
        { """["share", "channel"]""", null, true },
        { """["a", "b", "c", "d"]""", null, true },
        { "[not json", null, false },
        { string.Empty, null, false },
    };

    [Theory]
    [MemberData(nameof(AnalyticsTexts))]
    public void AnalyticsEventsNeedThreeTexts(string text, string[]? recorded, bool malformed)
    {
        using var log = new LogCapture();

        _runtime.SendAnalyticsEvent(text);

        // The expected entry is a newly built AnalyticsData, so the comparison relies on equality
        // by value.
        Assert.Equal(recorded is null ? [] : [new AnalyticsData(recorded[0], recorded[1], recorded[2])], _analytics.Events);
        // Contains compares whole lines here, so a change to the wording or the bracketed prefix
        // has to be made in this text too.
        Assert.Equal(malformed, log.Lines.Contains("[AugmentationController] jsonString malformed: " + text));
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("")]
    public void ABlankLinkNameWritesTheErrorLineAndLeavesTheWebViewAlone(string name)
    {
        using var log = new LogCapture();

        _runtime.LoadWebView(name);
        _runtime.OpenWebView(name);

        Assert.Empty(_web.Calls);
        Assert.True(log.Has(LogLevel.Error, name + " is null or has whitespace"));
    }

    [Fact]
    public void NamedLinksGoToTheWebViewAndAddressesToTheDesktopsOpener()
    {
        using var log = new LogCapture();

        _runtime.LoadWebView("help");
        _runtime.OpenWebView("shop");
        _runtime.OpenUrl("https://example.org/a");
        // The file address is refused: only the https one may turn up in _opened, and neither may
        // add to the web view's two calls.
        _runtime.OpenUrl("file:///etc/passwd");

        Assert.Equal(["load help", "open shop"], _web.Calls);
        Assert.Contains("[AugmentationController] Load Web View - URL help", log.Lines);
        Assert.Contains("[AugmentationController] Open Web View - URL shop", log.Lines);
        Assert.Equal(["https://example.org/a"], _opened);
    }

    /// <summary>
    /// The methods that take a name and those that take an address write different prefixes ("load
    /// " against "load url "), so a test can tell which of the two the runtime chose.
    /// </summary>
    private sealed class Web : IWebController
    {
        public List<string> Calls { get; } = [];

        public bool IsShowingPage => false;

        public void SetupController(List<LinkDefinition> links, bool useWebView, bool showWebviewToolbar, string noInternetPage)
        {
        }

        public void LoadWebView(string url) => Calls.Add("load url " + url);

        public void OpenWebView(string url) => Calls.Add("open url " + url);

        public void OpenWebView() => Calls.Add("open last");

        public void LoadWebViewByName(string name) => Calls.Add("load " + name);

        public void OpenWebViewByName(string name) => Calls.Add("open " + name);
    }

    /// <summary>
    /// Only RecordEvent leaves a trace in Events; the other recording methods do nothing, so a call
    /// to one of them would not show in a test.
    /// </summary>
    private sealed class Analytics : IAnalyticsController
    {
        public List<AnalyticsData> Events { get; } = [];

        public bool UseAnalytics { get; set; }

        public string AnalyticsId { get; set; } = string.Empty;

        public void LoadAnalytics()
        {
        }

        public void RecordEvent(AnalyticsData aData) => Events.Add(aData);

        public void RecordContentPlacedEvent(LoadableBehaviour content)
        {
        }

        public void RecordContentEnabledEvent(LoadableBehaviour content)
        {
        }

        public void RecordTrackingFoundEvent(LoadableBehaviour trackable)
        {
        }

        public void RecordPhotoCaptureEvent()
        {
        }

        public void RecordImageSaveEvent()
        {
        }

        public void RecordImageShareEvent()
        {
        }

        public void RecordVideoCaptureEvent()
        {
        }

        public void RecordVideoSaveEvent()
        {
        }

        public void RecordVideoShareEvent()
        {
        }
    }
}
