using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korvane.Engine;
using Korvane.Platform.Web;
using Korvane.Services;
using Korvane.Testing;

namespace Korvane.Benchmarks.Web;

/// <summary>
/// The embedded web view against a local page server, in a headless world of 1280×720:
/// how long from a link opened to its first picture in the view (the browser started by the
/// link, and already running), and what an open view costs the main thread per frame while its
/// page animates (against the same frames with no view), with the pictures it copies per second.
/// <c>dotnet run -c Release -- web-view [runs]</c>.
/// </summary>
public static class WebViewScenario
{
    private const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        if (ChromiumBrowser.FindExecutable() is null)
        {
            Console.WriteLine("web-view: chromium is not installed (bash scripts/setup.sh installs it)");
            return;
        }

        using var server = NginxServer.Start();
        server.Put("still.html", Encoding.UTF8.GetBytes("<html><body style='margin:0;background:#2060c0;font:bold 48px sans-serif;color:#fff'>A local page</body></html>"));
        server.Put("moving.html", Encoding.UTF8.GetBytes(
            "<html><head><style>@keyframes m { from { left: 0 } to { left: 1000px } }"
            + "div { position: absolute; top: 100px; width: 200px; height: 200px; background: #ff0; animation: m 2s linear infinite alternate }</style></head>"
            + "<body style='margin:0;background:#2060c0'><div></div></body></html>"));

        var cold = new List<double>();
        var warm = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var (world, web) = NewWorld();
            cold.Add(FirstFrame(world, web, server.BaseUrl + "/still.html"));
            web.CloseWebView();
            warm.Add(FirstFrame(world, web, server.BaseUrl + "/still.html?again"));
            world.Application.Quit();
        }

        Console.WriteLine($"link to first frame, browser started by the link: {Summary(cold)}");
        Console.WriteLine($"link to first frame, browser running:           {Summary(warm)}");

        var (w, view) = NewWorld();
        var idle = TickCost(w, frames: 600);
        FirstFrame(w, view, server.BaseUrl + "/moving.html");
        var embedded = (UWV_WebController)view.Behaviour!;
        var before = embedded.WebView!.ShownFrames;
        var open = TickCost(w, frames: 600);
        var pictures = embedded.WebView.ShownFrames - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main thread per frame, no view: {idle.PerFrame:0.000} ms; view open on a moving page: {open.PerFrame:0.000} ms (+{open.PerFrame - idle.PerFrame:0.000} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pictures copied: {pictures / open.Seconds:0.0} a second, {(open.Total - idle.Total) / Math.Max(1, pictures):0.000} ms of main thread each"));
        w.Application.Quit();
    }

    private static (World World, WebController Web) NewWorld()
    {
        var world = new World();
        var web = WebInterface.Build(world);
        web.SetupController([], useWebView: true, showWebviewToolbar: false, "no-internet.html");
        return (world, web);
    }

    /// <summary>Milliseconds from the link opened to its picture shown, frames ticked as the clock runs.</summary>
    private static double FirstFrame(World world, WebController web, string url)
    {
        var clock = Stopwatch.StartNew();
        web.OpenWebView(url);
        var last = clock.Elapsed;
        while (((UWV_WebController)web.Behaviour!).WebView is not { ShownFrames: > 0 })
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException("no picture of " + url + " within a minute");
            }

            world.MainThread.WaitForPost(TimeSpan.FromSeconds(Dt / 2));
            var now = clock.Elapsed;
            world.Tick((float)(now - last).TotalSeconds);
            last = now;
        }

        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The main thread's time in the world's frames, frames paced at 60 a second.</summary>
    private static (double Total, double PerFrame, double Seconds) TickCost(World world, int frames)
    {
        var busy = TimeSpan.Zero;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.Tick(Dt);
            busy += Stopwatch.GetElapsedTime(start);
            var next = TimeSpan.FromSeconds((i + 1) * Dt) - wall.Elapsed;
            if (next > TimeSpan.Zero)
            {
                Thread.Sleep(next);
            }
        }

        return (busy.TotalMilliseconds, busy.TotalMilliseconds / frames, wall.Elapsed.TotalSeconds);
    }

    private static string Summary(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"median {sorted[sorted.Count / 2]:0} ms (least {sorted[0]:0}, most {sorted[^1]:0}, {ms.Count} runs)");
    }
}
