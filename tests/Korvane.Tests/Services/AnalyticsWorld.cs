/*
 * Builds a ready-to-use analytics setup for tests: a world on a temporary folder, the controller
 * with its adapter, and a transport that keeps the requests in memory. The constructor registers
 * the device and service settings before it adds the controller, then initialises it and sets it
 * up, but leaves LoadAnalytics to the test. Disposing it disposes the folder.
 */
using Korvane.Core;
using Korvane.Engine;
using Korvane.Services;

namespace Korvane.Tests.Services;

/// <summary>An analytics controller with its adapter in a headless world whose collector is a <see cref="CollectingTransport"/>.</summary>
public sealed class AnalyticsWorld : IDisposable
{
    private readonly TempFolder _folder = new();

    public AnalyticsWorld(DeviceInfo? device = null, Preferences? preferences = null)
    {
        var folders = new Folders(_folder.File("data"), _folder.File("builtin"));
        World = new World(new WorldOptions { Application = new Application(new AppIdentity("Korvane Test", "korvane-test", "2.1.0", 7, false), folders, preferences ?? new Preferences()), ScreenWidth = 1280, ScreenHeight = 720 });
        World.Services.Set(device ?? new DeviceInfo { UniqueIdentifier = "d", OperatingSystem = "Linux", ProcessorType = "X64" });
        World.Services.Set(new ServiceSettings { AnalyticsUrl = "http://127.0.0.1:9", Transport = Transport });
        Controller = new SceneObject("AnalyticsController", World).AddComponent<AnalyticsController>();
        Controller.DeveloperMode = DevMode;
        // The adapter is not added here: it must already be on the object once AnalyticsController
        // has been added, and the null-forgiving mark relies on that.
        Adapter = Controller.SceneObject.GetComponent<GA_AnalyticsController>()!;
        Controller.Initialize();
        Controller.SetupController("UA-TEST-1", useAnalytics: true);
        Adapter.Sender.DispatchPeriod = 0f;
    }

    public World World { get; }

    public CollectingTransport Transport { get; } = new();

    public AnalyticsController Controller { get; }

    public GA_AnalyticsController Adapter { get; }

    public FakeDevMode DevMode { get; } = new();

    public string QueuePath => _folder.File("data/analytics_queue.txt");

    /// <summary>Ticks until every queued hit was accepted; the hits the collector got, in order.</summary>
    public List<string> Sent()
    {
        // The first condition ends the wait at once when the sender was never started, and keeps
        // Queue from being read then.
        World.TickUntil(() => !Adapter.Sender.IsInitialized || Adapter.Sender.Queue!.Count == 0, "the queued hits to be sent");
        return Transport.Hits;
    }

    public void Dispose() => _folder.Dispose();

    public sealed class FakeDevMode : IDeveloperMode
    {
        public bool On { get; set; }

        public bool GetDevMode() => On;

        public void SetDevMode(bool value) => On = value;
    }
}
