using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Player;

namespace Korvane.Benchmarks.Content;

/// <summary>
/// From the device turning to a page of the sample to its content on screen, headless, in the
/// player's own main scene over the sample's room, frames keeping to the clock at 60 Hz as the
/// player runs them. Warm: the packages are on disk (the built-in folder); <c>Loaded</c> says
/// whether the content was still loaded from an earlier showing (found again after a loss) or
/// was unloaded, so that its package is opened, decoded and its template built again. The set-up
/// also prints the time from the tracking layer's found to the content being on screen.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class FoundToVisibleBenchmarks
{
    private readonly List<double> _foundToVisible = [];
    private string _root = null!;
    private World _world = null!;
    private AppManager _app = null!;
    private SimulatedBackend _device = null!;
    private Stopwatch _clock = null!;
    private int _frame;
    private TimeSpan? _found;

    [Params("page-night-sky", "page-red-planet", "page-garden")]
    public string Page { get; set; } = "page-garden";

    [Params(true, false)]
    public bool Loaded { get; set; }

    private ContentManager Content => (ContentManager)_app.ContentManager!;

    private AugmentationBehaviour Augmentation => Content.GetAugmentationBehaviour(Page switch
    {
        "page-night-sky" => "aug-ringed-planet",
        "page-red-planet" => "aug-red-planet",
        _ => "aug-garden",
    })!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _root = Path.Combine(Path.GetTempPath(), "korvane-bench-found-" + Guid.NewGuid().ToString("N"));
        var sample = Path.Combine(_root, "sample");
        SampleBuild.Into(sample);
        var folders = new Folders(Path.Combine(_root, "persistent"), Path.Combine(sample, "data"));
        var application = Korvane.Engine.Application.Open(AppIdentity.Default, folders);
        _world = new World(new WorldOptions { Application = application, ScreenWidth = 1280, ScreenHeight = 720 });
        var room = DeviceWorlds.Builtin(folders.BuiltinDataPath, out _, out var error) ?? throw new InvalidOperationException(error);
        _app = PlayerSession.BuildApplication(_world, ServerSettingsAsset.Load(folders.BuiltinDataPath), room, windowed: false);
        _device = (SimulatedBackend)TrackingSession.For(_world).Backend!;
        ((ARManager)_app.ArManager!).OnTrackingFound.AddListener(t =>
        {
            if (t.Data?.Id == Page)
            {
                _found ??= _clock.Elapsed;
            }
        });
        _clock = Stopwatch.StartNew();
        Until(() => _app.IsRunning, "the sample to run");

        // All three pages are in view at the start: their content is shown once before any measure.
        Until(() => Visible(Augmentation), "the content shown at the start");
    }

    [IterationSetup]
    public void LookAway()
    {
        _device.Device.LookAway();
        Until(() => !Augmentation.IsEnabled && !Augmentation.IsEnabling, "the content gone after the grace period");
        if (!Loaded)
        {
            Augmentation.UnloadInstance();
            Until(() => !Augmentation.IsLoaded, "the content unloaded");
        }

        _found = null;
    }

    /// <summary>Turns to the page and ticks on the clock until its content is on screen.</summary>
    [Benchmark]
    public int LookToVisible()
    {
        if (!_device.Device.LookAt(Page, 0.4f, 15f, 0f).Succeeded)
        {
            throw new InvalidOperationException("the device cannot look at " + Page);
        }

        var start = Math.Max(_frame, (int)Math.Ceiling(_clock.Elapsed.TotalSeconds / PlayerSession.HeadlessStep));
        Until(() => Visible(Augmentation), "the content on screen");
        if (_found is { } found)
        {
            _foundToVisible.Add((_clock.Elapsed - found).TotalMilliseconds);
        }

        return _frame - start;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var times = _foundToVisible.Order().ToArray();
        if (times.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {Page}, loaded {Loaded}: found to visible median {times[times.Length / 2]:0.0} ms, least {times[0]:0.0} ms, most {times[^1]:0.0} ms of {times.Length}"));
        }

        _app.Requests?.StopLoader();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Enabled, not hidden, drawn by its own content camera, and something of it in that camera's view.</summary>
    private bool Visible(AugmentationBehaviour content)
    {
        if (!content.IsEnabled || content.IsHidden || Content.ContentCamera?.GetGroup(content) is not { } group)
        {
            return false;
        }

        foreach (var renderer in content.SceneObject.GetComponentsInChildren<Renderer>())
        {
            var p = group.ContentCamera.WorldToViewportPoint(renderer.Bounds.Center);
            if (renderer.IsActiveAndEnabled && p.Z > 0f && p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f)
            {
                return true;
            }
        }

        return false;
    }

    private void Until(Func<bool> condition, string what)
    {
        var limit = _clock.Elapsed + TimeSpan.FromSeconds(60);

        // Frames fall due from now on: time spent between measures is not made up by frames back to back.
        _frame = Math.Max(_frame, (int)Math.Ceiling(_clock.Elapsed.TotalSeconds / PlayerSession.HeadlessStep));
        while (!condition())
        {
            if (_clock.Elapsed > limit)
            {
                throw new InvalidOperationException($"waited a minute for {what}");
            }

            PlayerSession.TickOnClock(_world, _clock, _frame++);
        }
    }
}
