using System.Numerics;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Web;
using Korvane.UI;

namespace Korvane.Services;

/// <summary>
/// One page shown in the interface: the browser's pictures of it in a texture drawn over this
/// object's rectangle, and the pointer, wheel and keys over that rectangle sent to it while it
/// shows. The browser's events arrive on its own thread and are posted to the main thread; of
/// pictures that come faster than frames only the newest is copied. The page is sized to the
/// rectangle in screen pixels, and follows it when it changes.
/// </summary>
public sealed class EmbeddedWebView : Component
{
    private const float ToolbarHeight = 56f;

    private static readonly Dictionary<Key, (string Name, int Code)> PageKeys = new()
    {
        [Key.Enter] = ("Enter", 13),
        [Key.Backspace] = ("Backspace", 8),
        [Key.Tab] = ("Tab", 9),
        [Key.Delete] = ("Delete", 46),
        [Key.Left] = ("ArrowLeft", 37),
        [Key.Up] = ("ArrowUp", 38),
        [Key.Right] = ("ArrowRight", 39),
        [Key.Down] = ("ArrowDown", 40),
        [Key.Home] = ("Home", 36),
        [Key.End] = ("End", 35),
        [Key.PageUp] = ("PageUp", 33),
        [Key.PageDown] = ("PageDown", 34),
    };

    private RawImage? _image;
    private CanvasGroup? _group;
    private RectTransform? _content;
    private RectTransform? _pageRect;
    private SceneObject? _toolbar;
    private Texture2D? _texture;
    private BrowserPage? _page;
    private WebFrame? _latest;
    private int _framePosted;
    private bool _closed;
    private bool _shown;
    private float _fade;
    private float _fadeSeconds = 0.5f;
    private bool _sliding;
    private bool? _landscape;
    private string? _script;
    private bool _loaded;

    public Event ShouldClose { get; } = new();

    public Event OrientationChanged { get; } = new();

    public StringEvent PageFinished { get; } = new();

    public StringEvent MessageReceived { get; } = new();

    /// <summary>The page can no longer be shown: the browser could not start, or the page or the browser ended.</summary>
    public StringEvent PageFailed { get; } = new();

    /// <summary>The page's picture, once the first has come.</summary>
    public Texture2D? PageTexture => _texture;

    /// <summary>Pictures of the page copied into <see cref="PageTexture"/> so far.</summary>
    public long ShownFrames { get; private set; }

    /// <summary>The page in the browser, once it is open.</summary>
    public BrowserPage? Page => _page;

    /// <summary>The view is shown (or fading in).</summary>
    public bool IsShown => _shown;

    public bool IsToolbarShown => _toolbar?.ActiveSelf ?? false;

    public bool HasFailed { get; private set; }

    /// <summary>Opens a page in the browser and goes to the address; the browser starts when it is not running.</summary>
    public void Load(ChromiumHost host, string url, BrowserPageOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        EnsureParts();
        var (width, height) = PixelSize();
        var address = Resolve(url);
        var world = World;
        Task<BrowserPage> opening;
        try
        {
            opening = host.OpenPageAsync(options with { Width = width, Height = height });
        }
        catch (Exception e) when (e is DevToolsException or ObjectDisposedException)
        {
            Fail(e.Message);
            return;
        }

        opening.ContinueWith(
            t => world.MainThread.Post(() =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    Attach(t.Result, address);
                }
                else
                {
                    Fail(t.Exception?.GetBaseException().Message ?? "the page did not open");
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    public void SetToolbar(bool visible)
    {
        EnsureParts();
        _toolbar!.SetActive(visible);

        // The page keeps clear of the toolbar rather than lying under it.
        _pageRect!.OffsetMin = new Vector2(0f, visible ? ToolbarHeight : 0f);
    }

    /// <summary>Fades the view in over the given time.</summary>
    public void Show(float seconds)
    {
        EnsureParts();
        _shown = true;
        _sliding = false;
        _fadeSeconds = seconds;
        _content!.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Fades the view out towards the bottom edge over the given time.</summary>
    public void Hide(float seconds)
    {
        EnsureParts();
        _shown = false;
        _sliding = true;
        _fadeSeconds = seconds;
    }

    /// <summary>Runs a script of the player's own in the page, now or once the page has finished loading.</summary>
    public void Evaluate(string script)
    {
        if (_page is null || !_loaded)
        {
            _script = script;
            return;
        }

        _ = _page.EvaluateAsync(script);
    }

    /// <summary>Re-reads the rectangle: a new size resizes the page.</summary>
    public void UpdateFrame()
    {
        var rect = _pageRect?.GetScreenRect() ?? default;
        if (rect.Width < 1f || rect.Height < 1f)
        {
            return;
        }

        var landscape = rect.Width >= rect.Height;
        if (landscape != _landscape)
        {
            // The first reading is the orientation the page opened in, not a change.
            var changed = _landscape is not null;
            _landscape = landscape;
            if (changed)
            {
                OrientationChanged.Invoke();
            }
        }

        // Also a page that opened at the size the rectangle had before (the toolbar shown since, say).
        var (width, height) = Clamp(rect);
        if (_page is not null && (width != _page.Width || height != _page.Height))
        {
            _ = _page.ResizeAsync(width, height);
        }
    }

    /// <summary>Closes the page in the browser; the browser goes on for the next page.</summary>
    public void Close()
    {
        _closed = true;
        _page?.Dispose();
        _page = null;
    }

    protected override void Update()
    {
        if (_group is null)
        {
            return;
        }

        var step = _fadeSeconds > 0f ? Time.UnscaledDelta / _fadeSeconds : 1f;
        _fade = Math.Clamp(_fade + (_shown ? step : -step), 0f, 1f);
        _group.Alpha = _fade;
        _group.BlocksRaycasts = _shown;
        if (_sliding && _content is not null)
        {
            _content.AnchoredPosition = new Vector2(0f, (1f - _fade) * (RectTransform()?.Rect.Height ?? 0f));
        }

        UpdateFrame();
        if (_shown && _page is not null && !HasFailed)
        {
            ForwardInput(_page);
        }
    }

    protected override void OnDestroy() => Close();

    private static (int Width, int Height) Clamp(Rect rect) =>
        ((int)Math.Clamp(MathF.Round(rect.Width), 1f, BrowserPage.MaxSide), (int)Math.Clamp(MathF.Round(rect.Height), 1f, BrowserPage.MaxSide));

    private RectTransform? RectTransform() => SceneObject.GetComponent<RectTransform>();

    private (int Width, int Height) PixelSize()
    {
        var rect = _pageRect?.GetScreenRect() ?? default;
        if (rect.Width < 1f || rect.Height < 1f)
        {
            rect = new Rect(0f, 0f, World.Screen.Width, World.Screen.Height);
        }

        return Clamp(rect);
    }

    /// <summary>The built-in data folder's address form becomes the folder's own file address.</summary>
    private string Resolve(string url)
    {
        if (!url.StartsWith(WebController.StreamingAssetsPrefix, StringComparison.Ordinal))
        {
            return url;
        }

        var relative = Uri.UnescapeDataString(url[WebController.StreamingAssetsPrefix.Length..]);
        return new Uri(Path.Combine(World.Application.Folders.BuiltinDataPath, relative)).AbsoluteUri;
    }

    private void EnsureParts()
    {
        if (_group is not null)
        {
            return;
        }

        _group = SceneObject.GetOrAddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        _content = DefaultControls.CreateRect("Content", SceneObject.Transform, Vector2.Zero);
        DefaultControls.Stretch(_content);
        _pageRect = DefaultControls.CreateRect("Page", _content.Transform, Vector2.Zero);
        DefaultControls.Stretch(_pageRect);
        _image = _pageRect.SceneObject.AddComponent<RawImage>();

        // Nothing is drawn until the page's first picture has come.
        _image.Color = Color.White;
        _image.Enabled = false;

        // The toolbar: a band at the top with the button that closes the page.
        var bar = DefaultControls.CreateRect("Toolbar", _content.Transform, new Vector2(0f, ToolbarHeight));
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0f, ToolbarHeight);
        bar.SceneObject.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.14f, 0.92f);
        var close = UIFactory.CreateButton(bar.Transform, "Close", size: new Vector2(140f, 44f));
        var closeRect = close.SceneObject.GetComponent<RectTransform>()!;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1f, 0.5f);
        closeRect.Pivot = new Vector2(1f, 0.5f);
        closeRect.AnchoredPosition = new Vector2(-8f, 0f);
        close.OnClick.AddListener(ShouldClose.Invoke);
        _toolbar = bar.SceneObject;
        _toolbar.SetActive(false);
    }

    private void Attach(BrowserPage page, string url)
    {
        if (_closed || IsDestroyed)
        {
            page.Dispose();
            return;
        }

        _page = page;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Web Controller] Page opened in browser process {page.BrowserProcessId}"));
        var world = World;
        page.FrameArrived += frame =>
        {
            Volatile.Write(ref _latest, frame);
            if (Interlocked.Exchange(ref _framePosted, 1) == 0)
            {
                world.MainThread.Post(ShowLatestFrame);
            }
        };
        page.MessageReceived += message => world.MainThread.Post(() =>
        {
            if (!_closed)
            {
                MessageReceived.Invoke(message);
            }
        });
        page.LoadFinished += address => world.MainThread.Post(() =>
        {
            if (_closed || address == "about:blank")
            {
                return;
            }

            _loaded = true;
            PageFinished.Invoke(address);
            if (_script is { } script)
            {
                _script = null;
                _ = page.EvaluateAsync(script);
            }
        });
        page.NavigationRefused += address => world.MainThread.Post(() => Log.Error("[Web Controller] The page may not go to \"" + Log.Url(address) + "\""));
        page.Failed += reason => world.MainThread.Post(() => Fail(reason));
        page.NavigateAsync(url).ContinueWith(
            t => world.MainThread.Post(() =>
            {
                if (t.IsCompletedSuccessfully && !t.Result)
                {
                    Log.Error("[Web Controller] Refused to show \"" + Log.Url(url) + "\"");
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private void ShowLatestFrame()
    {
        Volatile.Write(ref _framePosted, 0);
        if (_closed || IsDestroyed || Interlocked.Exchange(ref _latest, null) is not { } frame)
        {
            return;
        }

        if (_texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height)
        {
            _texture = new Texture2D(frame.Width, frame.Height, "Web page") { WrapMode = TextureWrapMode.Clamp };
            _image!.Texture = _texture;
            _image.Enabled = true;
        }

        _texture.SetPixels(frame.Rgba);
        ShownFrames++;
    }

    private void Fail(string reason)
    {
        if (HasFailed || _closed)
        {
            return;
        }

        HasFailed = true;
        PageFailed.Invoke(reason);
    }

    private void ForwardInput(BrowserPage page)
    {
        var input = World.Input;
        var rect = _pageRect!.GetScreenRect();
        if (rect.Width < 1f || rect.Height < 1f)
        {
            return;
        }

        var pointer = input.PointerPosition;
        var x = (pointer.X - rect.X) * page.Width / rect.Width;
        var y = (pointer.Y - rect.Y) * page.Height / rect.Height;
        var over = x >= 0f && y >= 0f && x < page.Width && y < page.Height;
        if (over)
        {
            if (input.PointerDelta != Vector2.Zero)
            {
                _ = page.PointerAsync(PointerAction.Move, x, y);
            }

            if (input.GetPointerButtonDown(0))
            {
                _ = page.PointerAsync(PointerAction.Press, x, y);
            }

            if (input.Wheel != 0f)
            {
                _ = page.WheelAsync(x, y, 0f, -input.Wheel * 100f);
            }
        }

        if (input.GetPointerButtonUp(0))
        {
            _ = page.PointerAsync(PointerAction.Release, x, y);
        }

        _ = page.TypeAsync(input.Text);
        foreach (var (key, (name, code)) in PageKeys)
        {
            if (input.GetKeyDown(key))
            {
                _ = page.KeyAsync(name, code, down: true);
            }

            if (input.GetKeyUp(key))
            {
                _ = page.KeyAsync(name, code, down: false);
            }
        }
    }
}
