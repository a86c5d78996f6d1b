using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Media;

namespace Korvane.Benchmarks.Media;

/// <summary>
/// A/V drift of the video player in a window: a 1280 × 720, 30 fps clip with a tone played
/// full-screen for a minute at the window's own pace, sampling every frame the time of the picture
/// on show against the sound's position; also the frames that showed late and the main thread's
/// copy of each frame into the picture. Run under a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- av-drift [seconds]</c>.
/// </summary>
internal static class AvDriftScenario
{
    public static void Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 60;
        var clip = BenchClips.Make(1280, 720, 30, (int)Math.Ceiling(seconds) + 10);
        var folders = new Folders(Path.Combine(Path.GetTempPath(), "korvane-bench-drift"), Path.GetTempPath());
        var world = new World(new WorldOptions { Application = new Korvane.Engine.Application(AppIdentity.Default, folders, new Preferences()), ScreenWidth = 1280, ScreenHeight = 720 });
        using var host = new WindowHost(1280, 720, "Korvane A/V drift", resizable: false) { TargetFps = 60 };
        host.Attach(world);
        var canvas = new SceneObject("Canvas", world).AddComponent<Canvas>();
        var rect = DefaultControls.CreateRect("Screen", canvas.Transform, System.Numerics.Vector2.Zero);
        DefaultControls.Stretch(rect);
        var player = rect.SceneObject.AddComponent<VideoPlayerController>();
        player.SetupController(clip, tapToStop: false, autoPlay: true, loop: false, downloadBeforePlaying: false);
        var probe = new SceneObject("Probe", world).AddComponent<DriftProbe>();
        probe.Player = player;
        probe.Seconds = seconds;
        host.Run(world);

        var work = host.WorkTimes.Skip(30).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sound device: {(host.AudioReady ? "yes" : "none (the sources keep time by themselves)")}"));
        foreach (var line in probe.Report)
        {
            Console.WriteLine(line);
        }

        if (work.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame work (tick, draw, present): median {work[work.Length / 2]:0.00} ms, p95 {work[(int)(work.Length * 0.95)]:0.00} ms"));
        }
    }

    /// <summary>Samples the picture's and the sound's times every frame once playback has begun; quits after the given seconds.</summary>
    private sealed class DriftProbe : Component
    {
        private readonly List<(double Clock, double Picture, double Sound)> _samples = [];
        private double _started = -1;

        public VideoPlayerController Player { get; set; } = null!;

        public double Seconds { get; set; }

        public List<string> Report { get; } = [];

        protected override void LateUpdate()
        {
            if (Player.Behaviour is not UT_VideoPlayerController video || !Player.IsPlaying || video.AudioSource is not { IsPlaying: true } sound)
            {
                return;
            }

            if (_started < 0)
            {
                _started = World.Time.Elapsed;
            }

            var played = World.Time.Elapsed - _started;
            _samples.Add((video.ClockTime, video.ShownFrameTime, sound.Time));
            if (played < Seconds)
            {
                return;
            }

            var late = _samples.Count(x => x.Picture < x.Clock - (1.5 / 30));
            var drifts = _samples.Select(x => x.Sound - x.Picture).ToArray();
            foreach (var at in new[] { 10.0, 30.0, Seconds })
            {
                var sample = _samples.FirstOrDefault(x => x.Clock >= at - 1e-3);
                if (sample != default)
                {
                    Report.Add(string.Create(CultureInfo.InvariantCulture, $"at {sample.Clock,6:0.00} s of play: picture {sample.Picture,6:0.000} s, sound {sample.Sound,6:0.000} s, drift {(sample.Sound - sample.Picture) * 1000,6:0.0} ms"));
                }
            }

            Report.Add(string.Create(CultureInfo.InvariantCulture, $"{_samples.Count} frames sampled: drift mean {drifts.Average() * 1000:0.0} ms, largest {drifts.Max(Math.Abs) * 1000:0.0} ms; {late} frames showed a picture more than 1.5 frames behind the clock"));
            Report.Add(string.Create(CultureInfo.InvariantCulture, $"pictures shown {video.ShownFrames}, copied into the picture in {video.UploadMilliseconds / Math.Max(1, video.ShownFrames):0.000} ms each"));
            World.Application.Quit();
        }
    }
}
