using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Korvane.Platform.Web;

/// <summary>
/// A page of the browser: its pictures as they change (the browser's screencast), pointer, wheel
/// and key input sent to it, and the messages its code posts. The page's code reaches the player
/// only through <c>korvane.postMessage(text)</c> (and links to the application's own scheme),
/// and only from origins the options trust. Events are raised on the browser's reading thread.
/// </summary>
public sealed class BrowserPage : IDisposable
{
    /// <summary>The page binding behind <c>korvane.postMessage</c>.</summary>
    public const string BindingName = "korvanePostMessage";

    /// <summary>The largest side of a page, in pixels.</summary>
    public const int MaxSide = 4096;

    private readonly ChromiumBrowser _browser;
    private readonly BrowserPageOptions _options;
    private readonly ConcurrentDictionary<int, string> _contextOrigins = new();
    private string _mainFrameId = string.Empty;
    private int _failed;
    private bool _closed;

    internal BrowserPage(ChromiumBrowser browser, string targetId, string sessionId, BrowserPageOptions options)
    {
        _browser = browser;
        TargetId = targetId;
        SessionId = sessionId;
        _options = options;
        Width = options.Width;
        Height = options.Height;
    }

    /// <summary>A new picture of the page.</summary>
    public event Action<WebFrame>? FrameArrived;

    /// <summary>A message the page posted, as the page wrote it.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>The page at this address has finished loading.</summary>
    public event Action<string>? LoadFinished;

    /// <summary>The page went, or tried to go, where it may not; it was sent back to a blank page.</summary>
    public event Action<string>? NavigationRefused;

    /// <summary>The page can no longer be shown (its renderer or the browser ended); raised once.</summary>
    public event Action<string>? Failed;

    public string TargetId { get; }

    /// <summary>The process of the browser the page is in.</summary>
    public int BrowserProcessId => _browser.ProcessId;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The address of the page's main frame.</summary>
    public string Url { get; private set; } = "about:blank";

    public bool HasFailed => Volatile.Read(ref _failed) != 0;

    internal string SessionId { get; }

    /// <summary>Goes to the address; false (and nothing sent) when it is not one a page may show.</summary>
    public async Task<bool> NavigateAsync(string url)
    {
        if (WebNavigation.Accept(url, _options.LocalRoot) is not { } accepted)
        {
            return false;
        }

        var result = await SendAsync("Page.navigate", new JsonObject { ["url"] = accepted }).ConfigureAwait(false);
        return !(result.ValueKind == JsonValueKind.Object && result.TryGetProperty("errorText", out var error) && !string.IsNullOrEmpty(error.GetString()));
    }

    /// <summary>Gives the page a new size in pixels.</summary>
    public Task ResizeAsync(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        return SetMetricsAsync();
    }

    /// <summary>Runs a script of the player's own in the page (never text from outside).</summary>
    public Task EvaluateAsync(string script) => SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = script });

    /// <summary>The pointer at a point of the page (pixels from its top-left corner); button 0 is the left one.</summary>
    public Task PointerAsync(PointerAction action, float x, float y, int button = 0)
    {
        var type = action switch
        {
            PointerAction.Press => "mousePressed",
            PointerAction.Release => "mouseReleased",
            _ => "mouseMoved",
        };
        var parameters = new JsonObject { ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = action == PointerAction.Move ? "none" : ButtonName(button), ["clickCount"] = action == PointerAction.Move ? 0 : 1 };
        return SendAsync("Input.dispatchMouseEvent", parameters);
    }

    /// <summary>The wheel turned over a point of the page; positive <paramref name="deltaY"/> scrolls the page down.</summary>
    public Task WheelAsync(float x, float y, float deltaX, float deltaY) =>
        SendAsync("Input.dispatchMouseEvent", new JsonObject { ["type"] = "mouseWheel", ["x"] = x, ["y"] = y, ["deltaX"] = deltaX, ["deltaY"] = deltaY });

    /// <summary>A key without text of its own (Enter, Backspace, arrows …) pressed or released; the DOM key name, e.g. "Enter".</summary>
    public Task KeyAsync(string key, int virtualKeyCode, bool down) =>
        SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = down ? "rawKeyDown" : "keyUp", ["key"] = key, ["code"] = key, ["windowsVirtualKeyCode"] = virtualKeyCode, ["nativeVirtualKeyCode"] = virtualKeyCode });

    /// <summary>Typed text, as the focused field of the page takes it.</summary>
    public Task TypeAsync(string text) => string.IsNullOrEmpty(text) ? Task.CompletedTask : SendAsync("Input.insertText", new JsonObject { ["text"] = text });

    /// <summary>Closes the page in the browser (the browser goes on).</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _browser.Forget(this);
        if (_browser.IsAlive)
        {
            _ = SendAsync("Target.closeTarget", new JsonObject { ["targetId"] = TargetId }, browserLevel: true);
        }
    }

    internal async Task SetUpAsync()
    {
        await Task.WhenAll(
            SendAsync("Page.enable"),
            SendAsync("Runtime.enable"),
            SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BindingName }),
            SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = PageScript(_options.MessageScheme) }),
            SetMetricsAsync()).ConfigureAwait(false);

        // A page in the background is not painted, and its screencast stays still.
        await SendAsync("Page.bringToFront").ConfigureAwait(false);
        await StartScreencastAsync().ConfigureAwait(false);
    }

    internal void Handle(string method, JsonElement p)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                HandleFrame(p);
                break;
            case "Runtime.executionContextCreated":
                var context = p.GetProperty("context");
                _contextOrigins[context.GetProperty("id").GetInt32()] = context.TryGetProperty("origin", out var origin) ? origin.GetString() ?? string.Empty : string.Empty;
                break;
            case "Runtime.executionContextDestroyed":
                _contextOrigins.TryRemove(p.GetProperty("executionContextId").GetInt32(), out _);
                break;
            case "Runtime.bindingCalled" when p.GetProperty("name").GetString() == BindingName:
                HandleMessage(p);
                break;
            case "Page.frameNavigated":
                HandleNavigated(p.GetProperty("frame"));
                break;
            case "Page.loadEventFired":
                // Once more with the page loaded, for a renderer that took the page over mid-way.
                _ = SendAsync("Page.stopScreencast").ContinueWith(_ => StartScreencastAsync(), TaskScheduler.Default);
                LoadFinished?.Invoke(Url);
                break;
            case "Inspector.targetCrashed":
                Fail("the page's renderer crashed");
                break;
            case "Inspector.detached":
                Fail("the page was detached");
                break;
        }
    }

    internal void Fail(string reason)
    {
        if (Interlocked.Exchange(ref _failed, 1) == 0 && !_closed)
        {
            Failed?.Invoke(reason);
        }
    }

    private static string ButtonName(int button) => button switch { 1 => "right", 2 => "middle", _ => "left" };

    /// <summary>What every document of the page gets first: the message call, and links to the application's scheme turned into messages.</summary>
    private static string PageScript(string? scheme)
    {
        var prefix = JsonSerializer.Serialize(string.IsNullOrEmpty(scheme) ? string.Empty : scheme.ToLowerInvariant() + ":");
        return $$"""
            (() => {
              const post = text => globalThis.{{BindingName}}(String(text));
              Object.defineProperty(globalThis, "korvane", { value: Object.freeze({ postMessage: post }) });
              const prefix = {{prefix}};
              if (prefix) {
                document.addEventListener("click", e => {
                  const a = e.target && e.target.closest ? e.target.closest("a[href]") : null;
                  if (a && a.href.toLowerCase().startsWith(prefix)) { e.preventDefault(); post(a.href); }
                }, true);
              }
            })();
            """;
    }

    private Task SetMetricsAsync() =>
        SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = Width, ["height"] = Height, ["deviceScaleFactor"] = 1, ["mobile"] = false });

    // The pictures come at the page's own size; the limit only keeps a resize from needing a new screencast.
    private Task StartScreencastAsync() =>
        SendAsync("Page.startScreencast", new JsonObject { ["format"] = "jpeg", ["quality"] = 90, ["maxWidth"] = MaxSide, ["maxHeight"] = MaxSide, ["everyNthFrame"] = 1 });

    private void HandleFrame(JsonElement p)
    {
        // Acknowledged first, so that the browser prepares the next picture while this one decodes.
        _ = SendAsync("Page.screencastFrameAck", new JsonObject { ["sessionId"] = p.GetProperty("sessionId").GetInt32() });
        try
        {
            var bytes = Convert.FromBase64String(p.GetProperty("data").GetString() ?? string.Empty);
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            FrameArrived?.Invoke(new WebFrame(image.Width, image.Height, image.Data));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            // A picture that does not decode is skipped; the next one replaces it.
        }
    }

    private void HandleMessage(JsonElement p)
    {
        var payload = p.GetProperty("payload").GetString() ?? string.Empty;
        var origin = _contextOrigins.TryGetValue(p.GetProperty("executionContextId").GetInt32(), out var o) ? o : string.Empty;
        if (origin == "null" || origin.Length == 0)
        {
            // Documents loaded from files report no origin of their own.
            origin = Url.StartsWith("file:", StringComparison.Ordinal) ? "file://" : origin;
        }

        if (_options.TrustsMessagesFrom(origin))
        {
            MessageReceived?.Invoke(payload);
        }
    }

    private void HandleNavigated(JsonElement frame)
    {
        if (frame.TryGetProperty("parentId", out _))
        {
            return;
        }

        _mainFrameId = frame.GetProperty("id").GetString() ?? string.Empty;
        var url = frame.GetProperty("url").GetString() ?? string.Empty;
        Url = url;

        // A page that moved to another renderer (a file after a web page, say) may leave the
        // screencast of the old one behind: it is started again for every page.
        _ = StartScreencastAsync();
        if (url != "about:blank" && WebNavigation.Accept(url, _options.LocalRoot) is null)
        {
            // The browser keeps pages from going to files and most schemes; this catches what it lets through.
            Url = "about:blank";
            NavigationRefused?.Invoke(url);
            _ = SendAsync("Page.navigate", new JsonObject { ["url"] = "about:blank" });
        }
    }

    private Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, bool browserLevel = false)
    {
        var task = _browser.SendAsync(method, parameters, browserLevel ? null : SessionId);

        // Commands sent without waiting must not leave their failures unobserved.
        _ = task.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return task;
    }
}
