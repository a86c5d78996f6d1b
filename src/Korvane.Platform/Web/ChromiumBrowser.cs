using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Platform.Web;

/// <summary>
/// One headless browser process, driven over its debugging pipe, in which pages are opened. It
/// keeps its profile in a temporary folder of its own that goes with it. The browser ends when
/// this is disposed, when it is killed, and on its own when the pipe closes (the player ended in
/// whatever way).
/// </summary>
public sealed class ChromiumBrowser : IDisposable
{
    /// <summary>Names the browser to use; when it is set to a path that is not there, no browser is used.</summary>
    public const string ExecutableVariable = "KORVANE_CHROMIUM";

    private static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium"];

    private readonly DevToolsPipe _pipe;
    private readonly string _profile;
    private readonly ConcurrentDictionary<string, BrowserPage> _pages = new();
    private bool _disposed;

    private ChromiumBrowser(DevToolsPipe pipe, string profile)
    {
        _pipe = pipe;
        _profile = profile;
        _pipe.EventReceived += Route;
        _pipe.Closed.ContinueWith(_ => EndPages("the browser ended"), TaskScheduler.Default);
    }

    /// <summary>The browser's process id (also the id of its process group).</summary>
    public int ProcessId => _pipe.ProcessId;

    /// <summary>False once the browser has ended, by itself, killed or disposed.</summary>
    public bool IsAlive => !_disposed && !_pipe.Closed.IsCompleted;

    /// <summary>Ends when the browser has ended.</summary>
    public Task Exited => _pipe.Closed;

    /// <summary>The browser program: the one <see cref="ExecutableVariable"/> names, else the system's; null when there is none.</summary>
    public static string? FindExecutable()
    {
        if (Environment.GetEnvironmentVariable(ExecutableVariable) is { } named)
        {
            return File.Exists(named) ? named : null;
        }

        return Candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Starts a browser; fails with <see cref="DevToolsException"/> when it does not answer.</summary>
    public static async Task<ChromiumBrowser> StartAsync(string executable, CancellationToken cancel = default)
    {
        var profile = Directory.CreateTempSubdirectory("korvane-browser-").FullName;
        var arguments = new List<string>
        {
            "--headless",
            "--remote-debugging-pipe",
            "--user-data-dir=" + profile,
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-default-apps",
            "--disable-extensions",
            "--disable-sync",
            "--disable-features=Translate,MediaRouter,ExternalProtocolDialog",
            "--mute-audio",
            "--hide-scrollbars",
            "--force-device-scale-factor=1",
            "--password-store=basic",
            "--use-mock-keychain",
        };

        // The browser's sandbox cannot be set up for the root user (as in a container); it refuses to start without this there.
        if (Environment.UserName == "root")
        {
            arguments.Add("--no-sandbox");
        }

        arguments.Add("about:blank");
        DevToolsPipe pipe;
        try
        {
            pipe = DevToolsPipe.Start(executable, arguments, new Dictionary<string, string> { ["PATH"] = NoOpener(profile) });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Directory.Delete(profile, recursive: true);
            throw new DevToolsException("The browser could not be started: " + e.Message, e);
        }

        var browser = new ChromiumBrowser(pipe, profile);
        try
        {
            await pipe.SendAsync("Browser.getVersion").WaitAsync(TimeSpan.FromSeconds(60), cancel).ConfigureAwait(false);
            await pipe.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or DevToolsException)
        {
            browser.Dispose();
            throw new DevToolsException("The browser did not answer: " + e.Message, e);
        }

        return browser;
    }

    /// <summary>
    /// The browser hands links of other schemes (mailto and the like) to the desktop's opener by
    /// itself, whatever page asks. Its search path starts with a folder whose opener does nothing,
    /// so that a page's code cannot start programs; addresses leave the application only through
    /// the player's own opener.
    /// </summary>
    private static string NoOpener(string profile)
    {
        var folder = Directory.CreateDirectory(Path.Combine(profile, "bin")).FullName;
        var opener = Path.Combine(folder, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 1\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        return folder + ":" + (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin");
    }

    /// <summary>Opens a blank page of the given size; navigate it with <see cref="BrowserPage.NavigateAsync"/>.</summary>
    public async Task<BrowserPage> OpenPageAsync(BrowserPageOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var created = await _pipe.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank", ["newWindow"] = false }).ConfigureAwait(false);
        var targetId = created.GetProperty("targetId").GetString()!;
        var attached = await _pipe.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = targetId, ["flatten"] = true }).ConfigureAwait(false);
        var sessionId = attached.GetProperty("sessionId").GetString()!;
        var page = new BrowserPage(this, targetId, sessionId, options);
        _pages[sessionId] = page;
        try
        {
            await page.SetUpAsync().ConfigureAwait(false);
        }
        catch
        {
            _pages.TryRemove(sessionId, out _);
            throw;
        }

        return page;
    }

    /// <summary>Ends the browser at once (its whole process group), as a crash would.</summary>
    public void Kill() => _pipe.Kill();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _pipe.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A renderer still writing as it ends; the folder is in the temporary folder anyway.
        }
    }

    internal Task<JsonElement> SendAsync(string method, JsonObject? parameters, string? sessionId) => _pipe.SendAsync(method, parameters, sessionId);

    internal void Forget(BrowserPage page) => _pages.TryRemove(page.SessionId, out _);

    private void Route(string method, JsonElement parameters, string? sessionId)
    {
        if (sessionId is not null && _pages.TryGetValue(sessionId, out var page))
        {
            page.Handle(method, parameters);
            return;
        }

        if (method is "Target.detachedFromTarget" && parameters.TryGetProperty("sessionId", out var s) && s.GetString() is { } detached && _pages.TryRemove(detached, out var gone))
        {
            gone.Fail("the page was closed");
        }
    }

    private void EndPages(string reason)
    {
        foreach (var key in _pages.Keys)
        {
            if (_pages.TryRemove(key, out var page))
            {
                page.Fail(reason);
            }
        }
    }
}
