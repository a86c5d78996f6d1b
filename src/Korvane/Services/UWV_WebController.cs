using Korvane.Engine;
using Korvane.Platform.Web;
using Korvane.UI;

namespace Korvane.Services;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>
/// The web controller's adapter to the platform's web view: an <see cref="EmbeddedWebView"/>
/// made for every page loaded, covering the controller's <see cref="WebController.WebRect"/>,
/// drawn from the application's one headless browser (<see cref="ChromiumHost"/>, a world
/// service started on first use and ended with the application).
/// </summary>
public sealed class UWV_WebController : Component, IWebBehaviour
{
    /// <summary>How long the view takes to fade in and out.</summary>
    public const float FadeSeconds = 0.5f;

    private EmbeddedWebView? _webView;
    private WebController? _controller;

    /// <summary>The view of the page loaded, if any.</summary>
    public EmbeddedWebView? WebView => _webView;

    public bool IsAvailable => Host(World).IsAvailable;

    /// <summary>The application's browser: one per world, started on first use, ended when the application quits.</summary>
    public static ChromiumHost Host(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(w =>
        {
            var host = new ChromiumHost(ChromiumBrowser.FindExecutable());
            w.Application.Quitting.AddListener(host.Dispose);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => host.Dispose();
            return host;
        });
    }

    public void LoadWebView(string url)
    {
        DestroyView();
        var controller = Controller();
        var cover = controller?.WebRect ?? SceneObject.GetComponent<RectTransform>() ?? UIFactory.CreateCanvas(World, "Web View", WebInterface.SortOrder).SafeArea;
        var view = DefaultControls.CreateRect("WebView", cover.Transform, System.Numerics.Vector2.Zero);
        DefaultControls.Stretch(view);
        _webView = view.SceneObject.AddComponent<EmbeddedWebView>();
        _webView.ShouldClose.AddListener(() =>
        {
            Log.Info("[Web Controller] OnShouldClose");
            Controller()?.CloseWebView();
        });
        _webView.OrientationChanged.AddListener(() => Log.Info("[Web Controller] OnOrientationChanged"));
        _webView.PageFinished.AddListener(_ => Log.Info("[Web Controller] OnPageFinished"));
        _webView.MessageReceived.AddListener(message =>
        {
            Log.Info("[Web Controller] Receive Message scheme " + Log.Url(message));
            Controller()?.HandleMessage(message);
        });
        _webView.PageFailed.AddListener(reason => Log.Error("[Web Controller] The page can no longer be shown: " + reason));
        _webView.SetToolbar(false);
        _webView.Load(Host(World), url, new BrowserPageOptions(1, 1)
        {
            LocalRoot = World.Application.Folders.BuiltinDataPath,
            TrustsMessagesFrom = controller?.TrustsMessagesFrom ?? (o => o == "file://"),
            MessageScheme = controller?.MessageScheme,
        });
    }

    public void OpenWebView(string url)
    {
        if (_webView is null)
        {
            return;
        }

        var controller = Controller();
        _webView.SetToolbar((controller?.ShowToolbar ?? false) || !(controller?.IsNetworkReachable() ?? true));
        _webView.Show(FadeSeconds);
        _webView.Evaluate("onWebViewShown();");
    }

    public void HideWebView() => _webView?.Hide(FadeSeconds);

    public void CloseWebView() => DestroyView();

    public void UpdateFrame() => _webView?.UpdateFrame();

    protected override void Awake()
    {
        _controller = SceneObject.GetComponent<WebController>();
        DestroyView();
    }

    protected override void OnDestroy() => DestroyView();

    private WebController? Controller() => _controller ??= SceneObject.GetComponent<WebController>();

    private void DestroyView()
    {
        if (_webView is not null)
        {
            _webView.Close();
            _webView.SceneObject.Destroy();
            _webView = null;
        }
    }
}
