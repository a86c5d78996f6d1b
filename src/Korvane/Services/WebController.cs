using System.Net.NetworkInformation;
using Korvane.App;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.UI;

namespace Korvane.Services;

/// <summary>
/// Shows web pages inside the application over <see cref="WebRect"/>, or hands a link to the
/// system browser, as the link says. It preloads pages, shows and hides the view, shows the
/// no-internet page of the built-in data folder when the device is offline, passes on the messages
/// pages send, and closes the view on the back key. The embedded view goes only to http and https
/// addresses (and the built-in no-internet page); mailto goes to the system opener; anything else
/// is refused.
/// </summary>
public class WebController : BaseController, IWebController
{
    /// <summary>Where the read-only data folder of the build is addressed from; the view reads it from the built-in data folder.</summary>
    public const string StreamingAssetsPrefix = "file:///android_asset/";

    private readonly Dictionary<string, LinkDefinition> _dataLinks = new(StringComparer.Ordinal);
    private bool _useWebview = true;
    private bool _showWebviewToolbar;
    private string _noInternetPage = "no-internet.html";
    private string? _loadedUrl;
    private IWebBehaviour? _behaviour;
    private bool _behaviourSet;
    private int _backKeyFrame = -1;

    /// <summary>An interface object shown with the page (a frame, a backdrop).</summary>
    public SceneObject? WebviewUI { get; set; }

    /// <summary>The rectangle the web view covers; the controller's own when none is set.</summary>
    public RectTransform? WebRect { get; set; }

    public Event OnOpenUrl { get; } = new();

    public Event OnWebViewLoaded { get; } = new();

    public Event OnWebViewOpened { get; } = new();

    public Event OnWebViewHidden { get; } = new();

    public Event OnWebViewClosed { get; } = new();

    public Event OnNoInternet { get; } = new();

    public StringEvent OnMessageReceive { get; } = new();

    public bool IsPageShowing { get; private set; }

    public bool IsPageLoaded { get; private set; }

    /// <summary>A page is on screen, or the back key closed it this frame (so that nothing else takes that press).</summary>
    public bool IsShowingPage => IsPageShowing || _backKeyFrame == Time.FrameCount;

    public bool ShowToolbar => _showWebviewToolbar;

    /// <summary>The web view is used at all (the application's setting).</summary>
    public bool UseWebview => _useWebview;

    /// <summary>The address of the page loaded, if any.</summary>
    public string? LoadedUrl => _loadedUrl;

    /// <summary>Whether the device is online; addresses on this machine need no network.</summary>
    public Func<bool> IsNetworkReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>Opens addresses outside the application.</summary>
    public UrlOpener Opener { get; set; } = UrlOpener.Default;

    /// <summary>Whether messages are taken from a page of this origin ("https://host:port", "file://"); by default only local files.</summary>
    public Func<string, bool> TrustsMessagesFrom { get; set; } = origin => origin == "file://";

    /// <summary>The application's own scheme: a link to it in a page is a message to the application.</summary>
    public string? MessageScheme { get; set; }

    /// <summary>The platform's web view; by default the <see cref="UWV_WebController"/> on the same object, added when missing.</summary>
    public IWebBehaviour? Behaviour
    {
        get
        {
            EnsureBehaviour();
            return _behaviour;
        }

        set
        {
            _behaviour = value;
            _behaviourSet = true;
        }
    }

    /// <summary>The normalised form of a link's name: without spaces and underscores, in lower case.</summary>
    public static string NormaliseName(string? name) =>
        (name ?? string.Empty).Replace(" ", string.Empty, StringComparison.Ordinal).Replace("_", string.Empty, StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>The address of a file in the read-only data folder of the build.</summary>
    public static string StreamingAssetURLForPath(string path) => StreamingAssetsPrefix + (path ?? string.Empty).TrimStart('/');

    public void SetupController(List<LinkDefinition> links, bool useWebView, bool showWebviewToolbar, string noInternetPage)
    {
        _useWebview = useWebView;
        _showWebviewToolbar = showWebviewToolbar;
        _noInternetPage = noInternetPage ?? string.Empty;
        foreach (var link in links ?? [])
        {
            if (link is not null)
            {
                _dataLinks[NormaliseName(link.DisplayName)] = link;
            }
        }

        Initialize();
    }

    public void LoadWebView(string url)
    {
        if (!_useWebview)
        {
            return;
        }

        if (Missing() is not { } behaviour)
        {
            return;
        }

        if (IsPageLoaded && url == _loadedUrl)
        {
            Log.Info("[WebController] Page already loaded");
            return;
        }

        if (!IsOnline(url))
        {
            OnNoInternet.Invoke();
            if (string.IsNullOrEmpty(_noInternetPage))
            {
                return;
            }

            url = StreamingAssetURLForPath(_noInternetPage);
        }

        if (!MayShow(url))
        {
            return;
        }

        Log.Info("[WebController] LoadWebView: " + Log.Url(url));
        behaviour.LoadWebView(url);
        _loadedUrl = url;
        IsPageLoaded = true;
        OnWebViewLoaded.Invoke();
    }

    public void OpenWebView(string url)
    {
        if (!_useWebview)
        {
            OpenUrl(url);
            return;
        }

        if (Missing() is not { } behaviour)
        {
            return;
        }

        if (!behaviour.IsAvailable && !IsMail(url))
        {
            Log.Warning("[WebController] No embedded browser on this machine; opening in the system browser: " + Log.Url(url));
            OpenUrl(url);
            return;
        }

        if (!IsOnline(url))
        {
            OnNoInternet.Invoke();
            if (string.IsNullOrEmpty(_noInternetPage))
            {
                return;
            }

            url = StreamingAssetURLForPath(_noInternetPage);
        }

        if (!MayShow(url))
        {
            return;
        }

        Log.Info("[WebController] OpenWebView: " + Log.Url(url));
        LoadWebView(url);
        UIUtilities.EnableUI(WebviewUI, true, immediate: false);
        IsPageShowing = true;
        behaviour.OpenWebView(url);
        OnWebViewOpened.Invoke();
    }

    /// <summary>Shows the page loaded last again, if there is one.</summary>
    public void OpenWebView()
    {
        if (!string.IsNullOrEmpty(_loadedUrl))
        {
            OpenWebView(_loadedUrl);
        }
    }

    public void HideWebView()
    {
        if (Missing() is not { } behaviour)
        {
            return;
        }

        Log.Info("[Web Controller] Hide WebView");
        UIUtilities.EnableUI(WebviewUI, false, immediate: false);
        IsPageShowing = false;
        behaviour.HideWebView();
        OnWebViewHidden.Invoke();
    }

    public void CloseWebView()
    {
        if (Missing() is not { } behaviour)
        {
            return;
        }

        Log.Info("[Web Controller] Close WebView");
        HideWebView();
        IsPageLoaded = false;
        behaviour.CloseWebView();
        _loadedUrl = null;
        OnWebViewClosed.Invoke();
    }

    public void UpdateFrame() => Behaviour?.UpdateFrame();

    /// <summary>A message a page sent, passed on as it came.</summary>
    public void HandleMessage(string message)
    {
        Log.Info("[Web Controller] HandleMessage: " + Log.Url(message));
        OnMessageReceive.Invoke(message);
    }

    /// <summary>The link stored under the name's normalised form; a new link of that name without an address when there is none.</summary>
    public LinkDefinition GetLinkByName(string name)
    {
        if (_dataLinks.TryGetValue(NormaliseName(name), out var link))
        {
            return link;
        }

        Log.Warning("[WebController] Link not found with name: " + name);
        return new LinkDefinition { Name = name };
    }

    public void OpenLinkByName(string name) => OpenLink(GetLinkByName(name));

    /// <summary>Opens the link's address in the web view when the link asks for it, else outside the application.</summary>
    public void OpenLink(LinkDefinition? link)
    {
        if (link is null)
        {
            return;
        }

        if (link.UseWebview)
        {
            OpenWebView(link.Url ?? string.Empty);
        }
        else
        {
            OpenUrl(link.Url ?? string.Empty);
        }
    }

    public void OpenLink(LinkBehaviour? link) => OpenLink(link?.LinkData);

    public void OpenWebViewByName(string name) => OpenWebView(GetLinkByName(name));

    public void OpenWebView(LinkDefinition? link) => OpenWebView(link?.Url ?? string.Empty);

    public void OpenWebView(LinkBehaviour? link) => OpenWebView(link?.LinkData);

    public void LoadWebViewByName(string name) => LoadWebView(GetLinkByName(name));

    public void LoadWebView(LinkDefinition? link) => LoadWebView(link?.Url ?? string.Empty);

    public void LoadWebView(LinkBehaviour? link) => LoadWebView(link?.LinkData);

    public void OpenUrlByName(string name) => OpenUrl(GetLinkByName(name));

    public void OpenUrl(LinkDefinition? link) => OpenUrl(link?.Url ?? string.Empty);

    public void OpenUrl(LinkBehaviour? link) => OpenUrl(link?.LinkData);

    /// <summary>Hands the address to the system's opener (http, https and mailto only; the opener refuses and logs the rest).</summary>
    public void OpenUrl(string url)
    {
        OnOpenUrl.Invoke();
        Opener.Open(url);
    }

    protected override void Awake() => EnsureBehaviour();

    protected override void Update()
    {
        if (IsPageShowing && (World.Input.GetKeyDown(Key.Escape) || World.Input.GetKeyDown(Key.Back)))
        {
            _backKeyFrame = Time.FrameCount;
            CloseWebView();
        }
    }

    private static bool IsMail(string url) => url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);

    private void EnsureBehaviour()
    {
        if (!_behaviourSet && _behaviour is null && !IsDestroyed)
        {
            _behaviour = GetComponent<UWV_WebController>() ?? SceneObject.AddComponent<UWV_WebController>();
        }
    }

    private IWebBehaviour? Missing()
    {
        if (Behaviour is { } behaviour)
        {
            return behaviour;
        }

        Log.Error("[WebController] WebView not implemented");
        return null;
    }

    /// <summary>The device is online, or the address is on this machine, which needs no network.</summary>
    private bool IsOnline(string url) =>
        (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback && uri.Scheme != Uri.UriSchemeFile)
        || IsNetworkReachable();

    /// <summary>Web addresses and the built-in pages only; mailto goes to the system's opener; anything else is refused.</summary>
    private bool MayShow(string url)
    {
        if (url.StartsWith(StreamingAssetsPrefix, StringComparison.Ordinal) && !url.Contains("..", StringComparison.Ordinal))
        {
            return true;
        }

        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
        {
            return true;
        }

        if (IsMail(url))
        {
            OpenUrl(url);
            return false;
        }

        Log.Error("[WebController] Refused to show \"" + Log.Url(url) + "\": the web view shows only http and https pages");
        return false;
    }
}
