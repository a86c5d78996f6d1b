namespace Korvane.Platform.Web;

/// <summary>
/// The application's one browser: started when the first page is opened, reused for every page
/// after, started anew for the next page once it has ended (crashed or killed), and ended with
/// the application. Used from the main thread.
/// </summary>
public sealed class ChromiumHost : IDisposable
{
    private readonly string? _executable;
    private Task<ChromiumBrowser>? _browser;
    private bool _disposed;

    /// <param name="executable">The browser program; null where there is none (then <see cref="IsAvailable"/> is false).</param>
    public ChromiumHost(string? executable) => _executable = executable;

    /// <summary>There is a browser program to show pages with.</summary>
    public bool IsAvailable => _executable is not null && !_disposed;

    /// <summary>Browsers started so far.</summary>
    public int Starts { get; private set; }

    /// <summary>The running browser, when one has started and not ended.</summary>
    public ChromiumBrowser? Current => _browser is { IsCompletedSuccessfully: true } task && task.Result.IsAlive ? task.Result : null;

    /// <summary>Opens a page in the running browser, starting one first when there is none.</summary>
    public async Task<BrowserPage> OpenPageAsync(BrowserPageOptions options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_executable is null)
        {
            throw new DevToolsException("There is no browser on this machine");
        }

        if (_browser is null || _browser.IsFaulted || _browser.IsCanceled || (_browser.IsCompletedSuccessfully && !_browser.Result.IsAlive))
        {
            if (_browser is { IsCompletedSuccessfully: true } ended)
            {
                ended.Result.Dispose();
            }

            Starts++;
            _browser = ChromiumBrowser.StartAsync(_executable);
        }

        var browser = await _browser.ConfigureAwait(false);
        return await browser.OpenPageAsync(options).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var browser = _browser;
        _browser = null;
        if (browser is null)
        {
            return;
        }

        if (browser.IsCompleted)
        {
            if (browser.IsCompletedSuccessfully)
            {
                browser.Result.Dispose();
            }
        }
        else
        {
            // Still starting: end it as soon as it has.
            _ = browser.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }
}
