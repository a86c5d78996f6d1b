using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Korvane.Benchmarks.Data;
using Korvane.Core;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Player;
using Korvane.Testing;

namespace Korvane.Benchmarks.Startup;

/// <summary>
/// Headless start-up of the player's own main scene, from an empty world to <c>Running</c>, with
/// a warm cache: the application data fetched from a local nginx (and the built-in copy read),
/// every stage the build has, on the sample (built by <c>korvane sample build</c>, its room
/// included) and on a generated application of 500 targets and 500 augmentations. Frames keep to
/// the clock as the player runs them, so the time is what a user waits; the set-up also prints
/// how much of it is work (building the scene and ticking the frames).
/// </summary>
public class StartupBenchmarks
{
    private const string KeyPrefix = "app/v1-0";

    private string _root = null!;
    private NginxServer _server = null!;
    private Folders _folders = null!;
    private TimeSpan _work;

    [Params("sample", "generated")]
    public string App { get; set; } = "sample";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "korvane-bench", Guid.NewGuid().ToString("N"));
        _server = NginxServer.Start();
        var builtin = Path.Combine(_root, "builtin");
        if (App == "sample")
        {
            var output = Path.Combine(_root, "sample");
            SampleBuild.Into(output);
            SampleBuild.Copy(Path.Combine(output, "data"), builtin);
            SampleBuild.Copy(Path.Combine(output, "server"), _server.Root);
        }
        else
        {
            var document = DataXml.ToFileBytes(BenchDocument.Create(targets: 500, augmentations: 500));
            Directory.CreateDirectory(builtin);
            File.WriteAllBytes(Path.Combine(builtin, "appdata.xml"), document);
            File.WriteAllText(Path.Combine(builtin, "server_settings.json"), $$"""{"appDataName": "appdata.xml", "s3KeyPrefix": "{{KeyPrefix}}", "useS3": true, "serverMode": "pub"}""");
            _server.Put($"{KeyPrefix}/pub/appdata.xml", document);
        }

        _folders = new Folders(Path.Combine(_root, "persistent"), builtin);
        Log.Enabled = false;

        // The first start fills the cache and the preferences; it must reach running without errors.
        var errors = new List<string>();
        Log.Enabled = true;
        void Count(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                errors.Add(entry.Text);
            }
        }

        Log.Message += Count;
        try
        {
            Start();
        }
        finally
        {
            Log.Message -= Count;
            Log.Enabled = false;
        }

        if (errors.Count > 0)
        {
            throw new InvalidOperationException($"the start-up of {App} logged errors: {string.Join("; ", errors)}");
        }

        // Warm starts with the frames they take and the time spent building the scene and inside
        // the frames (the rest is waiting for the clock and for transfers), for the figures.
        var works = new List<double>();
        var frames = 0;
        for (var i = 0; i < 5; i++)
        {
            frames = Start();
            works.Add(_work.TotalMilliseconds);
        }

        works.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {App}: running after {frames} frames; work (scene and frames) median {works[2]:0.0} ms, least {works[0]:0.0} ms of 5 warm starts"));
    }

    /// <summary>A warm start-up, frames keeping to the clock as in the player.</summary>
    [Benchmark]
    public int ToRunning() => Start();

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>One start-up in a world of its own; answers the frames it took.</summary>
    private int Start()
    {
        var application = Korvane.Engine.Application.Open(AppIdentity.Default, _folders);
        application.Preferences.SetInt(AppManager.ShowFirstTimeKey, 0);
        var world = new World(new WorldOptions { Application = application });
        var settings = ServerSettingsAsset.Load(_folders.BuiltinDataPath);
        if (!settings.ApplyCommandLine(_server.BaseUrl, "pub", out var error))
        {
            throw new InvalidOperationException(error);
        }

        var clock = Stopwatch.StartNew();
        var room = DeviceWorlds.Builtin(_folders.BuiltinDataPath, out _, out var problem) ?? throw new InvalidOperationException(problem);
        var manager = PlayerSession.BuildApplication(world, settings, room, windowed: false);
        var frame = 0;
        _work = clock.Elapsed;
        try
        {
            while (!manager.IsRunning)
            {
                if (manager.DidStartupFail || clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    throw new InvalidOperationException($"the start-up of {App} did not reach running");
                }

                // As PlayerSession.TickOnClock, with the frame's own work timed apart from the wait.
                var due = TimeSpan.FromSeconds(frame * (double)PlayerSession.HeadlessStep);
                for (var left = due - clock.Elapsed; left > TimeSpan.Zero && world.MainThread.Pending == 0; left = due - clock.Elapsed)
                {
                    world.MainThread.WaitForPost(left);
                }

                var before = clock.Elapsed;
                world.Tick(PlayerSession.HeadlessStep);
                _work += clock.Elapsed - before;
                frame++;
            }

            return frame;
        }
        finally
        {
            manager.Requests?.StopLoader();
        }
    }
}
