using System.Net;
using System.Net.Sockets;
using Korvane.Engine;
using Korvane.Services;
using Korvane.Tools.Analytics;

namespace Korvane.Tools.Tests.Analytics;

/// <summary>
/// A scripted run of the application's analytics against <c>korvane analytics collect</c> run
/// as a program: the collector is killed while hits are on their way and started again, then
/// the application itself stops without warning with hits still queued and starts again; every
/// hit arrives, and arrives once.
/// </summary>
public sealed class CollectorCrashTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string Database => _folder.File("collector/hits.db");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task EveryHitArrivesOnceThroughCollectorAndApplicationCrashes()
    {
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        var collector = StartCollector(port);
        try
        {
            var first = new Session(_folder.File("app"), url);
            first.Load();
            for (var i = 1; i <= 40; i++)
            {
                first.Record(i);
                if (i == 15)
                {
                    // Killed while hits are on their way: some batches may have been stored
                    // and not answered, and are sent again.
                    collector.Kill();
                }

                if (i == 25)
                {
                    collector.Dispose();
                    collector = StartCollector(port);
                }
            }

            first.World.TickUntil(() => first.Sender.Queue!.Count == 0, "the first run's hits to be accepted");

            // The collector goes away again and the application stops with hits queued.
            collector.Kill();
            for (var i = 41; i <= 50; i++)
            {
                first.Record(i);
            }

            Assert.True(first.Sender.Queue!.Count >= 10);

            // A new start on the same data folder sends what the last run left, and its own screen view.
            collector.Dispose();
            collector = StartCollector(port);
            var second = new Session(_folder.File("app"), url);
            second.Load();
            second.Record(51);
            second.World.TickUntil(() => second.Sender.Queue!.Count == 0, "the second run's hits to be accepted");
        }
        finally
        {
            collector.Dispose();
        }

        await using var store = await HitStore.OpenAsync(Database);
        var hits = await store.HitsAsync();
        var events = hits.Where(h => h.Type == "event").Select(h => h.Label).ToList();
        Assert.Equal(Enumerable.Range(1, 51).Select(i => "step-" + i), events.Order(StringComparer.Ordinal).OrderBy(l => int.Parse(l!.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(2, hits.Count(h => h.Type == "screenview"));
        Assert.All(hits.Where(h => h.Type == "event"), h => Assert.Equal(("level", "step"), (h.Category, h.Action)));
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private ToolProcess StartCollector(int port)
    {
        var process = ToolProcess.Start(null, "analytics", "collect", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", Database);
        process.WaitForLine("Analytics collector at ");
        return process;
    }

    /// <summary>One run of the application's analytics: its own world on a data folder that outlives it, with preferences in a file.</summary>
    private sealed class Session
    {
        public Session(string folder, string url)
        {
            World = new World(new WorldOptions { Application = Application.Open(AppIdentity.Default, new Folders(Path.Combine(folder, "data"), Path.Combine(folder, "builtin"))) });
            World.Services.Set(new DeviceInfo { UniqueIdentifier = "d" });
            World.Services.Set(new ServiceSettings { AnalyticsUrl = url });
            Controller = new SceneObject("AnalyticsController", World).AddComponent<AnalyticsController>();
            Controller.Initialize();
            Controller.SetupController("UA-CRASH-1", useAnalytics: true);
        }

        public World World { get; }

        public AnalyticsController Controller { get; }

        public Korvane.Platform.Analytics.HitSender Sender => Korvane.Platform.Analytics.HitSender.Of(World);

        public void Load()
        {
            Controller.LoadAnalytics();
            Sender.DispatchPeriod = 0.02f;
            Sender.MaxRetryPause = 0.5f;
        }

        /// <summary>One event, then a few frames of real time.</summary>
        public void Record(int step)
        {
            Controller.RecordEvent("level", "step", "step-" + step);
            for (var f = 0; f < 3; f++)
            {
                World.MainThread.WaitForPost(TimeSpan.FromMilliseconds(10));
                World.Tick(Ticking.FrameTime);
            }
        }
    }
}
