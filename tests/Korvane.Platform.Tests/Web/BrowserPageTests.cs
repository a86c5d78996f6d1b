/*
 * Runs a real Chromium against a local server and checks page pictures, pointer input, message
 * filtering, refused addresses and process clean-up. A test starts a browser, opens a page,
 * subscribes to the events it needs and only then navigates, since an event raised earlier would
 * be missed. Results arrive asynchronously, so tests wait for a load event, for a picture with the
 * expected colours, or by polling a condition, with each wait bounded by Limit. The clean-up tests
 * find the browser's processes through /proc and therefore need a Linux system.
 */
using System.Text;
using Korvane.Platform.Web;

namespace Korvane.Platform.Tests.Web;

/// <summary>
/// The headless browser against a real local server: pictures of the page, clicks, messages the
/// page posts and whose are taken, and the browser's end (killed, or closed) leaving no process.
/// </summary>
public sealed class BrowserPageTests : IDisposable
{
    /// <summary>
    /// Bounds each wait separately, not a whole test, so a test with several waits may take longer
    /// than this before it fails.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly NginxServer _server = NginxServer.Start();

    /// <summary>
    /// xUnit builds a new instance for every test, so each one gets its own server with these
    /// pages, and Dispose ends that server afterwards. The colours and sizes here are what the
    /// tests sample and click: with no margin, the link covers x 0 to 199 and y 0 to 99.
    /// </summary>
    public BrowserPageTests()
    {
        _server.Put("index.html", Encoding.UTF8.GetBytes(
            "<html><body style='margin:0;background:#2060c0'>"
            + "<a id='next' href='next.html' style='display:block;width:200px;height:100px;background:#ffff00'>next</a>"
            + "</body></html>"));
        _server.Put("next.html", Encoding.UTF8.GetBytes("<html><body style='margin:0;background:#20c040'>next page</body></html>"));
        _server.Put("post.html", Encoding.UTF8.GetBytes("<html><body><script>korvane.postMessage('korvane://show?message=Hello');</script></body></html>"));
        _server.Put("scheme.html", Encoding.UTF8.GetBytes(
            "<html><body style='margin:0'><a href='korvane://close' style='display:block;width:200px;height:100px'>close</a></body></html>"));
    }

    public void Dispose() => _server.Dispose();

    [ChromiumFact]
    public async Task The_page_is_shown_in_pictures_and_a_click_on_a_link_goes_there()
    {
        using var browser = await Start();
        using var page = await browser.OpenPageAsync(new BrowserPageOptions(320, 240));
        var frames = new Frames(page);
        // Subscribed before the first navigation but matched by ending, so the load of index.html
        // does not complete it.
        var loaded = Loaded(page, "next.html");

        Assert.True(await page.NavigateAsync(_server.BaseUrl + "/index.html"));
        // Both points must match in the same picture: (250, 200) lies on the blue background and
        // (50, 50) inside the yellow link. Earlier, half-painted pictures are passed over.
        var first = await frames.Until(f => Near(f, 250, 200, 0x20, 0x60, 0xc0) && Near(f, 50, 50, 0xff, 0xff, 0x00));
        Assert.Equal((320, 240), (first.Width, first.Height));

        await page.PointerAsync(PointerAction.Move, 50, 50);
        await page.PointerAsync(PointerAction.Press, 50, 50);
        await page.PointerAsync(PointerAction.Release, 50, 50);
        await loaded.WaitAsync(Limit);
        // The load event does not promise that a picture of the new page has arrived, so the green
        // background is waited for separately.
        await frames.Until(f => Near(f, 250, 200, 0x20, 0xc0, 0x40));
    }

    [ChromiumFact]
    public async Task A_message_the_page_posts_is_taken_only_from_a_trusted_origin()
    {
        using var browser = await Start();
        // Three cases: a trusted page posting by script, a trusted page whose link uses the
        // message scheme, and an untrusted page posting by script.
        foreach (var (trusted, schemeLink) in new[] { (true, false), (true, true), (false, false) })
        {
            // Keeps the origin the page was last asked about. The predicate assigns it before
            // looking at trusted, so it is filled in even when the answer is no.
            var origin = string.Empty;
            using var page = await browser.OpenPageAsync(new BrowserPageOptions(320, 240)
            {
                MessageScheme = "korvane",
                TrustsMessagesFrom = o => (origin = o) == _server.BaseUrl && trusted,
            });
            var messages = new List<string>();
            // The handler may run on another thread than the test, so the list is locked here, in
            // Count and at the final comparison.
            page.MessageReceived += m => { lock (messages) { messages.Add(m); } };
            var loaded = Loaded(page, schemeLink ? "scheme.html" : "post.html");
            await page.NavigateAsync(_server.BaseUrl + (schemeLink ? "/scheme.html" : "/post.html"));
            await loaded.WaitAsync(Limit);
            if (schemeLink)
            {
                // The press and release at (20, 20) fall inside the link. Its address must come
                // out as a message and not as a navigation, which the check of page.Url below
                // confirms.
                await page.PointerAsync(PointerAction.Press, 20, 20);
                await page.PointerAsync(PointerAction.Release, 20, 20);
            }

            // The page's own message of having been shown comes after any it posted before.
            await page.EvaluateAsync("korvane.postMessage('done')");
            // A trusted page must deliver two messages, its own and 'done'. An untrusted one
            // delivers none, so there the wait is for the origin having been asked about.
            await Until(() => origin.Length > 0 && (!trusted || Count(messages) >= 2));
            lock (messages)
            {
                Assert.Equal(trusted ? [schemeLink ? "korvane://close" : "korvane://show?message=Hello", "done"] : Array.Empty<string>(), messages);
            }

            Assert.Equal(schemeLink ? _server.BaseUrl + "/scheme.html" : _server.BaseUrl + "/post.html", page.Url);
        }
    }

    [ChromiumFact]
    public async Task Addresses_a_page_may_not_show_are_not_sent_to_the_browser()
    {
        using var folder = new TempFolder();
        // The file really exists, so a refusal of its address cannot be put down to a missing
        // file.
        File.WriteAllText(folder.File("secret.txt"), "x");
        using var browser = await Start();
        using var page = await browser.OpenPageAsync(new BrowserPageOptions(100, 100));
        foreach (var url in new[] { "file://" + folder.File("secret.txt"), "javascript:document.title='x'", "korvane://close", "data:text/html,x" })
        {
            Assert.False(await page.NavigateAsync(url));
        }

        // The page still has the address it was opened with, so none of the refused ones replaced
        // it.
        Assert.Equal("about:blank", page.Url);
    }

    [ChromiumFact]
    public async Task Links_of_other_schemes_in_a_page_start_no_program()
    {
        // An opener of the desktop's name first on the search path, which notes every start.
        using var folder = new TempFolder();
        // The script creates this file only when it is run, so its absence at the end shows that
        // the opener was not started.
        var called = folder.File("called");
        var opener = folder.File("xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\necho \"$@\" >> " + called + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute permission the search along PATH would pass over the script, and
            // the test would prove nothing.
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var path = Environment.GetEnvironmentVariable("PATH");
        // The folder goes first so that this xdg-open is found before an installed one. The
        // variable belongs to the whole process, hence the restoring in finally.
        Environment.SetEnvironmentVariable("PATH", folder.Path + ":" + path);
        try
        {
            // Two links are clicked and one address is set by script. The 'done' message follows
            // 1.5 seconds later, which leaves time for an opener to be started and to write its
            // note.
            _server.Put("schemes.html", Encoding.UTF8.GetBytes(
                "<html><body><a id='m' href='mailto:a@example.org'>m</a><a id='o' href='other://x'>o</a>"
                + "<script>document.getElementById('m').click(); document.getElementById('o').click(); location.href = 'mailto:b@example.org';"
                + "setTimeout(() => korvane.postMessage('done'), 1500);</script></body></html>"));
            // Started only after PATH has been changed, because a child process takes its
            // environment at the moment it starts.
            using var browser = await Start();
            using var page = await browser.OpenPageAsync(new BrowserPageOptions(200, 100) { TrustsMessagesFrom = _ => true });
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            page.MessageReceived += _ => done.TrySetResult();
            await page.NavigateAsync(_server.BaseUrl + "/schemes.html");
            await done.Task.WaitAsync(Limit);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        Assert.False(File.Exists(called), "the page started the opener");
    }

    [ChromiumFact]
    public async Task A_killed_browser_fails_its_pages_and_leaves_no_process()
    {
        var browser = await Start();
        var page = await browser.OpenPageAsync(new BrowserPageOptions(200, 100));
        // With RunContinuationsAsynchronously the rest of the test does not run inside the
        // browser's event handler when the result is set.
        var failed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        page.Failed += r => failed.TrySetResult(r);
        await page.NavigateAsync(_server.BaseUrl + "/index.html");
        // Read before the kill. The process id also serves as the id of the process group, and the
        // check below that the group has members keeps the later count of zero from being true
        // from the outset.
        var group = browser.ProcessId;
        Assert.NotEmpty(Members(group));

        browser.Kill();
        Assert.Equal("the browser ended", await failed.Task.WaitAsync(Limit));
        Assert.False(browser.IsAlive);
        // Polled, because processes may take a moment to disappear after the kill.
        await Until(() => Members(group).Count == 0);
        await Assert.ThrowsAsync<DevToolsException>(() => page.NavigateAsync(_server.BaseUrl + "/next.html"));
        // Page and browser are disposed after the process has died, so both calls must cope with a
        // browser that is gone.
        page.Dispose();
        browser.Dispose();
    }

    [ChromiumFact]
    public async Task A_closed_browser_leaves_no_process_and_no_profile()
    {
        var browser = await Start();
        using (var page = await browser.OpenPageAsync(new BrowserPageOptions(200, 100)))
        {
            await page.NavigateAsync(_server.BaseUrl + "/index.html");
        }

        var group = browser.ProcessId;
        // The profile folder is read from the command line of the running process, which can no
        // longer be read once Dispose has ended it.
        var profiles = Profiles(group);
        Assert.Single(profiles);
        browser.Dispose();
        Assert.False(browser.IsAlive);
        await Until(() => Members(group).Count == 0);
        Assert.False(Directory.Exists(profiles[0]));
    }

    private static async Task<ChromiumBrowser> Start() => await ChromiumBrowser.StartAsync(ChromiumBrowser.FindExecutable()!).WaitAsync(Limit);

    /// <summary>
    /// Gives a task that completes when an address with this ending has loaded. Call it before
    /// navigating, as only loads after the subscription count; TrySetResult lets the same page load
    /// again without an error.
    /// </summary>
    private static Task Loaded(BrowserPage page, string ending)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        page.LoadFinished += url =>
        {
            if (url.EndsWith(ending, StringComparison.Ordinal))
            {
                done.TrySetResult();
            }
        };
        return done.Task;
    }

    private static int Count(List<string> list)
    {
        lock (list)
        {
            return list.Count;
        }
    }

    /// <summary>
    /// Checks the condition first and then every 20 ms, so a condition that already holds costs no
    /// delay and one that never holds fails the test after Limit.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "waited too long");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Compares one pixel with a colour, allowing each channel to be off by up to 23. Pixels take
    /// four bytes, row after row: at width 320 the point (250, 200) starts at byte (200 × 320 +
    /// 250) × 4 = 257000. The point must lie inside the picture.
    /// </summary>
    private static bool Near(WebFrame frame, int x, int y, int r, int g, int b)
    {
        var i = ((y * frame.Width) + x) * 4;
        return Math.Abs(frame.Rgba[i] - r) < 24 && Math.Abs(frame.Rgba[i + 1] - g) < 24 && Math.Abs(frame.Rgba[i + 2] - b) < 24;
    }

    /// <summary>The processes of the browser's group still there.</summary>
    private static List<int> Members(int group) =>
        Directory.EnumerateDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && GroupOf(pid) == group)
            .ToList();

    /// <summary>
    /// Returns the process group, or -1, which matches no group, for a process that is a zombie or
    /// whose entry can no longer be read.
    /// </summary>
    private static int GroupOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name stands in parentheses and may itself hold spaces or brackets, so
            // splitting starts after the last ')'. From "12 (a b) S 1 10 ..." the fields are "S",
            // "1", "10": state, parent and group.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // A zombie has ended but keeps its entry until its parent collects it; counting it
            // would make the wait for an empty group depend on that parent.
            return fields[0] == "Z" ? -1 : int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Arguments in cmdline are separated by NUL characters. An argument "--user-data-dir=/tmp/p"
    /// gives "/tmp/p".
    /// </summary>
    private static List<string> Profiles(int pid) =>
        File.ReadAllText($"/proc/{pid}/cmdline").Split('\0').Where(a => a.StartsWith("--user-data-dir=", StringComparison.Ordinal)).Select(a => a["--user-data-dir=".Length..]).ToList();

    /// <summary>The pictures a page sends, waited on until one shows what a test looks for.</summary>
    private sealed class Frames
    {
        private readonly object _gate = new();
        /// <summary>
        /// Only the newest picture is kept, guarded by _gate. One that arrives and is replaced
        /// between two polls is not examined.
        /// </summary>
        private WebFrame? _last;

        public Frames(BrowserPage page) => page.FrameArrived += f =>
        {
            lock (_gate)
            {
                _last = f;
            }
        };

        public async Task<WebFrame> Until(Func<WebFrame, bool> shows)
        {
            WebFrame? found = null;
            await BrowserPageTests.Until(() =>
            {
                lock (_gate)
                {
                    // Taken under the lock but examined outside it, so a slow check does not hold
                    // up new pictures. The picture returned is the very one that passed the check.
                    found = _last;
                }

                return found is not null && shows(found);
            });
            return found!;
        }
    }
}
