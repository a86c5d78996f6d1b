/*
 * Runs the player as a process of its own, driven by a script, and judges it by exit code, log
 * output and screenshots. The test copies the sample, adds two web pages to the served folder and
 * edits the data so that finding the night-sky page opens the first of them. The script mostly
 * waits for log lines caused by the pages' own messages, so those pace the run. Screenshots land
 * in the temporary folder, where the test samples their colours and Dispose can save them before
 * deleting it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// The embedded web view in a window: pages of the content server opened by the data when the
/// device finds a page, shown inside the web rectangle, a tap on a link in the page, the page's
/// messages (one shows a data message through command processing), the back key, and the one browser serving both pages and gone once the player ends.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class WebViewWindowedTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    /// <summary>
    /// The pixel regions in the checks and the point of the tap are worked out for this window size
    /// and must change with it.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-web-windowed-").FullName;

    public void Dispose()
    {
        // KORVANE_PICTURES=DIR keeps the screenshots there (as web-*.png), to be looked at.
        if (Environment.GetEnvironmentVariable("KORVANE_PICTURES") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(_folder, "*.png"))
            {
                File.Copy(shot, Path.Combine(keep, "web-" + Path.GetFileName(shot)), overwrite: true);
            }
        }

        Directory.Delete(_folder, recursive: true);
    }

    [WebDisplayFact]
    public void A_data_link_shows_its_page_a_tap_follows_a_link_the_page_speaks_and_the_back_key_closes_it()
    {
        var copy = Path.Combine(_folder, "sample");
        CopyFolder(sample.Folder, copy);
        var web = Path.Combine(copy, "server", "web");
        Directory.CreateDirectory(web);
        // The heading takes 150 pixels and the link the next 200, from x 0 to 400; the tap and the
        // yellow regions checked below rely on these sizes.
        File.WriteAllText(Path.Combine(web, "index.html"), """
            <html><body style="margin:0;background:#2060c0;color:#ffffff;font:bold 64px sans-serif">
            <div style="height:150px">Korvane pages</div>
            <a href="next.html" style="display:block;width:400px;height:200px;background:#ffff00;color:#000">next</a>
            <script>
              // The browser's storage outlives a page only while the browser does: the count tells the browser was kept.
              function onWebViewShown() {
                const n = Number(localStorage.getItem("shown") || 0) + 1;
                localStorage.setItem("shown", String(n));
                korvane.postMessage('korvane://shown-' + n);
              }
            </script>
            </body></html>
            """);
        // This page posts its message as soon as it loads, so the popup's log line proves both
        // that the tap followed the link and that the message was processed.
        File.WriteAllText(Path.Combine(web, "next.html"), """
            <html><body style="margin:0;background:#20c040;font:bold 64px sans-serif">Next page
            <script>korvane.postMessage('korvane://show?message=Welcome');</script></body></html>
            """);

        var (server, contentUrl) = SampleFixture.Serve(Path.Combine(copy, "server"));
        try
        {
            // Finding the night-sky page opens the page.
            foreach (var document in new[] { Path.Combine(copy, "data", "appdata.xml"), Path.Combine(copy, "server", "app", "v1-0", "dev", "appdata.xml") })
            {
                var text = File.ReadAllText(document);
                text = OpenOnFound("page-night-sky", contentUrl + "/web/index.html", text);
                File.WriteAllText(document, text);
            }

            var script = Path.Combine(_folder, "web.json");
            // With three dollar signs only triple braces insert a value, so the single braces of
            // the JSON stay literal. The path goes in without escaping and must hold no quotes or
            // backslashes.
            string Shot(string name) => $$$"""{"screenshot": "{{{Path.Combine(_folder, name + ".png")}}}"}""";
            // The tap at (0.1, 0.35) of the window is pixel (128, 252), inside the link. Looking
            // away and back makes the page be found a second time, and "shown-2" can only come if
            // the browser kept its storage since "shown-1". The fixed waits before the screenshots
            // leave time for the picture to settle.
            File.WriteAllText(script, $$$"""
                [
                  {"wait": {"state": "running"}},
                  {"device": {"lookAt": "page-night-sky", "distance": 0.4, "tilt": 15, "duration": 0}},
                  {"wait": {"log": "[Web Controller] HandleMessage: korvane://shown-1", "timeout": 60}},
                  {"wait": {"seconds": 1.5}},
                  {{{Shot("first")}}},
                  {"tap": [0.1, 0.35]},
                  {"wait": {"log": "[PopupController] ShowMessage: Welcome to the Korvane sample", "timeout": 30}},
                  {"wait": {"seconds": 1}},
                  {{{Shot("next")}}},
                  {"key": "escape"},
                  {"wait": {"log": "[Web Controller] Close WebView", "timeout": 10}},
                  {"wait": {"seconds": 1}},
                  {{{Shot("closed")}}},
                  {"device": {"lookAway": true}},
                  {"wait": {"seconds": 1}},
                  {"device": {"lookAt": "page-night-sky", "distance": 0.4, "tilt": 15, "duration": 0}},
                  {"wait": {"log": "[Web Controller] HandleMessage: korvane://shown-2", "timeout": 60}},
                  {"wait": {"seconds": 1}},
                  {{{Shot("second")}}}
                ]
                """);

            // The timeouts written in the script add up to 160 seconds, which leaves room below
            // the limit of four minutes.
            var run = Player.Run(
                ["--window", $"{Width}x{Height}", "--script", script, "--builtin-dir", Path.Combine(copy, "data"), "--content-url", contentUrl, "--server-mode", "dev"],
                display.Display,
                timeout: TimeSpan.FromMinutes(4));
            Assert.True(run.ExitCode == 0, run.Output);
            // The back key must be used up by the web view; had it reached the application, its
            // question about quitting would be in the log.
            Assert.DoesNotContain("Quit App?", run.Output, StringComparison.Ordinal);

            // GetFiles does not descend into the sample's copy, so the dictionary holds just the
            // script's screenshots, keyed by the names given to Shot.
            var shots = Directory.GetFiles(_folder, "*.png").ToDictionary(f => Path.GetFileNameWithoutExtension(f), Png.Read);

            // The page fills the web rectangle below the toolbar: its blue, its white heading, the yellow link.
            var body = (700, 300, 1260, 700);
            Assert.True(Share(shots["first"], body, 0x20, 0x60, 0xc0) > 0.9, "the first page's blue should fill the web rectangle");
            // Letters cover little of their region, so a share of 3 percent white is enough to
            // show the heading.
            Assert.True(Share(shots["first"], (20, 50, 640, 120), 0xff, 0xff, 0xff) > 0.03, "the page's heading, below the toolbar, should be in the picture");
            // The page is laid out at the size of the rectangle, not stretched to it: its link keeps 200 pixels of height below the 45 of the toolbar.
            Assert.True(Share(shots["first"], (170, 200, 390, 390), 0xff, 0xff, 0x00) > 0.95, "the page's link should be where the page puts it");
            // The link ends at 45 + 150 + 200 = 395, so rows 402 to 420 lie just under it; a page
            // stretched downwards would bring yellow into them.
            Assert.True(Share(shots["first"], (40, 402, 380, 420), 0xff, 0xff, 0x00) < 0.05, "the page's link should end where the page ends it");
            Assert.True(Share(shots["next"], body, 0x20, 0xc0, 0x40) > 0.9, "the tap should have gone to the next page");
            // The green page was the last one showing, so its colour is the one that must be gone.
            Assert.True(Share(shots["closed"], body, 0x20, 0xc0, 0x40) < 0.01, "the back key should have closed the page");
            Assert.True(Share(shots["second"], body, 0x20, 0x60, 0xc0) > 0.9, "the page should show again");

            // One browser served both showings (its storage counted them), and it ended with the player.
            var processes = BrowserProcess().Matches(run.Output).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().ToList();
            // Two openings in one browser log the same id twice, which Distinct reduces to one. A
            // second browser would leave two ids, and a missing log line none; either fails here.
            Assert.Single(processes);
            Assert.False(IsRunning(processes[0]), "the browser should end with the player");
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.Dispose();
        }
    }

    private static string OpenOnFound(string target, string url, string text)
    {
        // The target goes into the pattern as it stands, so it must be free of regex characters.
        var opening = new Regex("<target [^>]*id=\"" + target + "\"[^>]*>");
        // A target missing from the document fails here at once instead of as a timeout in the
        // script.
        Assert.Matches(opening, text);
        // The override goes in right behind the opening tag, as the target's first child, and only
        // for the first match.
        return opening.Replace(text, m => m.Value + $"<override action_name=\"open_webview\" execution_time=\"on_tracking_found\" property_value=\"{url}\" />", 1);
    }

    /// <summary>
    /// Gives the part of a region, from 0 to 1, whose channels all lie less than 40 from the wanted
    /// colour. Every second pixel is read in both directions, so the 560 by 400 body gives 280 *
    /// 200 = 56000 samples. An empty region would divide 0 by 0 and give NaN, which fails any
    /// comparison.
    /// </summary>
    private static double Share(Texture2D shot, (int X0, int Y0, int X1, int Y1) region, int r, int g, int b)
    {
        var hits = 0;
        var all = 0;
        for (var y = region.Y0; y < region.Y1; y += 2)
        {
            for (var x = region.X0; x < region.X1; x += 2)
            {
                var c = Scenes.At(shot, x, y);
                all++;
                if (Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40)
                {
                    hits++;
                }
            }
        }

        return (double)hits / all;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            // The process name stands in parentheses and may itself contain spaces or parentheses,
            // so the state letter is taken two characters after the last one: in "812 (a b) S"
            // that is index 8 + 2. State Z is a process that has ended but is not yet collected by
            // its parent, and counts as gone.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // As only files are listed, empty folders are left out, and an existing target file makes
        // File.Copy throw.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Group 1 is the process id. The pattern follows the wording of the player's log line, so the
    /// two must change together.
    /// </summary>
    [GeneratedRegex(@"\[Web Controller\] Page opened in browser process (\d+)")]
    private static partial Regex BrowserProcess();
}
