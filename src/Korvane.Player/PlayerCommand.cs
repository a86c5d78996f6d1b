using System.CommandLine;
using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Player.Demo;

namespace Korvane.Player;

/// <summary>The command line of <c>korvane-player</c> and the two ways it runs: in a window, or headless.</summary>
internal static class PlayerCommand
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;

    private const float HeadlessStep = 1f / 60f;

    public static int Run(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        var window = new Option<string>("--window") { Description = "Window size as WIDTHxHEIGHT", DefaultValueFactory = _ => "1280x720" };
        var headless = new Option<bool>("--headless") { Description = "Tick the world at a fixed rate with no window and no GPU" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as a PNG to FILE (windowed runs)" };
        var frameTimes = new Option<string?>("--frame-times") { Description = "Write each frame's time in milliseconds to FILE" };
        var fps = new Option<int>("--fps") { Description = "Frames per second to pace the window to; 0 for as fast as it goes", DefaultValueFactory = _ => 60 };
        var root = new RootCommand("Korvane: the augmented-reality player")
        {
            window, headless, frames, screenshot, frameTimes, fps,
        };

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                Console.Error.WriteLine($"korvane-player: {e.Message}");
            }

            return BadArguments;
        }

        if (parsed.Action is not null && parsed.CommandResult.Command != root)
        {
            return parsed.Invoke();
        }

        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
        {
            return parsed.Invoke();
        }

        if (!TryParseSize(parsed.GetValue(window)!, out var width, out var height))
        {
            Console.Error.WriteLine($"korvane-player: --window wants WIDTHxHEIGHT (for example 1280x720), not '{parsed.GetValue(window)}'");
            return BadArguments;
        }

        var frameCount = parsed.GetValue(frames);
        if (frameCount is < 1)
        {
            Console.Error.WriteLine("korvane-player: --frames wants a positive number");
            return BadArguments;
        }

        if (parsed.GetValue(fps) < 0)
        {
            Console.Error.WriteLine("korvane-player: --fps wants 0 or more");
            return BadArguments;
        }

        var options = new RunOptions(width, height, frameCount, parsed.GetValue(screenshot), parsed.GetValue(frameTimes), parsed.GetValue(fps));
        try
        {
            return parsed.GetValue(headless) ? RunHeadless(options) : RunWindowed(options);
        }
#pragma warning disable CA1031 // a start-up failure ends the run with its own exit code
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"[Player] {e.GetType().Name}: {e.Message}");
            return Failure;
        }
    }

    /// <summary>"1280x720" (also with a capital X or ×); each side 16 to the largest texture.</summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split(['x', 'X', '×']);
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= Texture.MaxSize && height is >= 16 and <= Texture.MaxSize;
    }

    private static int RunHeadless(RunOptions o)
    {
        var world = new World(new WorldOptions { ScreenWidth = o.Width, ScreenHeight = o.Height });
        var scene = DemoScene.Build(world, paintBackground: false);
        DemoInterface.Build(world, scene);
        if (o.Screenshot is not null)
        {
            Log.Warning("[Player] --screenshot needs a window; a headless run has nothing to capture");
        }

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            world.MainThread.Post(world.Application.Quit);
        };
        var n = 0;
        while ((o.Frames is null || n < o.Frames) && !world.Application.IsQuitting)
        {
            world.Tick(HeadlessStep);
            n++;
        }

        Log.Info($"[Player] Headless run of {n} frames done at {world.Time.Elapsed:0.###} s of game time");
        return Success;
    }

    private static int RunWindowed(RunOptions o)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var world = new World(new WorldOptions { ScreenWidth = o.Width, ScreenHeight = o.Height, RealtimeClock = () => clock.Elapsed.TotalSeconds });
        using var host = new WindowHost(o.Width, o.Height, "Korvane") { TargetFps = o.Fps };
        host.Attach(world);
        var scene = DemoScene.Build(world);
        DemoInterface.Build(world, scene);
        host.Run(world, o.Frames, o.Screenshot);
        if (o.Screenshot is not null)
        {
            Console.WriteLine($"Screenshot written to {Path.GetFullPath(o.Screenshot)}");
        }

        ReportFrames(host, o.FrameTimes);
        return Success;
    }

    private static void ReportFrames(WindowHost host, string? path)
    {
        if (host.WorkTimes.Count == 0)
        {
            return;
        }

        var work = host.WorkTimes.Skip(Math.Min(10, host.WorkTimes.Count - 1)).Order().ToArray();
        var intervals = host.Intervals.Skip(Math.Min(10, Math.Max(0, host.Intervals.Count - 1))).Order().ToArray();
        var median = work[work.Length / 2];
        var interval = intervals.Length > 0 ? intervals[intervals.Length / 2] : 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Player] {host.WorkTimes.Count} frames: median frame work {median:0.00} ms, median frame interval {interval:0.00} ms"));
        if (path is not null)
        {
            var lines = host.WorkTimes.Select((w, i) => string.Create(CultureInfo.InvariantCulture, $"{i}\t{w:0.000}\t{(i > 0 && i - 1 < host.Intervals.Count ? host.Intervals[i - 1] : 0):0.000}"));
            var full = Path.GetFullPath(path);
            var temporary = full + ".tmp";
            File.WriteAllLines(temporary, ["frame\twork_ms\tinterval_ms", .. lines]);
            File.Move(temporary, full, overwrite: true);
        }
    }

    private sealed record RunOptions(int Width, int Height, int? Frames, string? Screenshot, string? FrameTimes, int Fps);
}
