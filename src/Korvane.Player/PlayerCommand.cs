/*
 * Turns the player's command-line arguments into one checked PlayerOptions record and runs a
 * PlayerSession with it, answering with the process exit code. Run declares the options, parses
 * them, then checks values and combinations in turn; the first problem found is written to
 * standard error by Bad and ends the run with code 2. Script and room files are read during these
 * checks, so a bad file is reported before a session exists. Only a complete record reaches
 * DesktopLinks.HandOver, which may finish the run itself, and then the session, whose exceptions
 * become code 1.
 */
using System.CommandLine;
using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Player.Scripts;

namespace Korvane.Player;

/// <summary>The command line of <c>korvane-player</c>: options are checked here, the run is <see cref="PlayerSession"/>'s.</summary>
internal static class PlayerCommand
{
    /// <summary>
    /// PlayerSession returns these same codes, so a script or caller sees one scheme: 1 for a run
    /// that started and failed, 2 for arguments that were refused.
    /// </summary>
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadArguments = 2;

    public static int Run(string[] args)
    {
        // The word counts only as the first argument. It is taken before the parser is built
        // because the root command declares no such subcommand; the remaining arguments go on
        // untouched.
        if (args is ["install-desktop", .. var rest])
        {
            return DesktopLinks.RunInstall(rest);
        }

        var consoleLog = new ConsoleLogSink();
        // Added before parsing so that log lines written while options and files are checked have
        // somewhere to go. Its level is set further down, once the authoring options have been
        // applied.
        Log.AddSink(consoleLog);
        // The default factory means that the value is there even when the option is left out,
        // which is what the null-forgiving read before TryParseSize relies on.
        var window = new Option<string>("--window") { Description = "Window size as WIDTHxHEIGHT", DefaultValueFactory = _ => "1280x720" };
        var headless = new Option<bool>("--headless") { Description = "Tick the world at a fixed rate with no window and no GPU" };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit" };
        var until = new Option<string?>("--until") { Description = "Exit 0 once the application is in this state (running), 1 if start-up fails" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as a PNG to FILE (windowed runs; a headless run draws nothing)" };
        var frameTimes = new Option<string?>("--frame-times") { Description = "Write each frame's time in milliseconds to FILE" };
        var fps = new Option<int>("--fps") { Description = "Frames per second to pace the window to; 0 for as fast as it goes", DefaultValueFactory = _ => 60 };
        var dataDir = new Option<string?>("--data-dir") { Description = "The persistent data folder (preferences, cache, logs)" };
        var builtinDir = new Option<string?>("--builtin-dir") { Description = "The built-in data folder (default: data/ beside the player)" };
        var contentUrl = new Option<string?>("--content-url") { Description = "Address of the content server (https; http only on this machine)" };
        var serverMode = new Option<string?>("--server-mode") { Description = "Server folder to read: dev, test or pub" };
        var script = new Option<string?>("--script") { Description = "Run the scripted session in FILE (a JSON array of steps); exit 0 when it is done, 1 when a step fails" };
        var scriptTimeout = new Option<double?>("--script-timeout")
        {
            HelpName = "SECONDS",
            Description = "With --script: the session fails (exit 1) once it has run this long on the clock; default 600 (ten minutes). A step that could never finish within it is a bad argument",
        };
        // Without a value when the desktop starts the entry with no link (its %u left empty).
        var deeplink = new Option<string?>("--deeplink") { Description = "Open the application with this deep link; a player already running on the same data folder is handed it", Arity = ArgumentArity.ZeroOrOne };
        var deviceWorld = new Option<string?>("--device-world") { Description = "The simulated device's room (a device-world JSON file); default: the built-in folder's, else a plain room" };
        var demo = new Option<bool>("--demo") { Description = "Show the demonstration scene instead of an application (headless: for 600 frames unless --frames says otherwise)" };
        var root = new RootCommand("Korvane: the augmented-reality player. korvane-player install-desktop [--exec PROGRAM] writes the desktop entry that opens the application's links with it")
        {
            window, headless, frames, until, screenshot, frameTimes, fps, dataDir, builtinDir, contentUrl, serverMode, script, scriptTimeout, deviceWorld, deeplink, demo,
        };
        var cameraOptions = new CameraOptions();
        cameraOptions.AddTo(root);
        var authoring = new AuthoringOptions();
        authoring.AddTo(root);

        // Parsing does not throw on bad input: mistakes are collected in Errors and reported
        // below, all of them together, unlike the later checks, which stop at the first.
        var parsed = root.Parse(args);

        // The version is the answer whatever else was given.
        if (AuthoringOptions.VersionLine(root, parsed) is { } version)
        {
            Console.WriteLine(version);
            return Success;
        }

        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                Console.Error.WriteLine($"korvane-player: {e.Message}");
            }

            return BadArguments;
        }

        // Help, and whatever else answers in place of a run.
        if (parsed.Action is not null)
        {
            return parsed.Invoke();
        }

        if (!TryParseSize(parsed.GetValue(window)!, out var width, out var height))
        {
            return Bad($"--window wants WIDTHxHEIGHT (for example 1280x720), not '{parsed.GetValue(window)}'");
        }

        var frameCount = parsed.GetValue(frames);
        // A missing count is null, which this pattern does not match, so it passes and means no
        // frame limit. 0 and negative counts are refused.
        if (frameCount is < 1)
        {
            return Bad("--frames wants a positive number");
        }

        if (parsed.GetValue(fps) < 0)
        {
            return Bad("--fps wants 0 or more");
        }

        var untilState = parsed.GetValue(until);
        // The comparison is exact, so "Running" is refused. Past this point a non-null state can
        // only be running, and the record needs no more than a flag.
        if (untilState is not null && untilState != "running")
        {
            return Bad($"--until wants the state running, not '{untilState}'");
        }

        var scriptPath = parsed.GetValue(script);
        if (untilState is not null && (frameCount is not null || scriptPath is not null))
        {
            return Bad("--until running ends the run by itself; it goes with neither --frames nor --script");
        }

        var limitSeconds = parsed.GetValue(scriptTimeout);
        if (limitSeconds is not null && scriptPath is null)
        {
            return Bad("--script-timeout goes with --script");
        }

        var limit = SessionScript.DefaultLimit;
        if (limitSeconds is { } seconds)
        {
            // The finite test is needed for NaN: it is neither <= 0 nor above the maximum, so it
            // would slip past the other two and make TimeSpan.FromSeconds throw.
            if (!double.IsFinite(seconds) || seconds <= 0 || seconds > SessionScript.MaxLimit.TotalSeconds)
            {
                return Bad(string.Create(CultureInfo.InvariantCulture, $"--script-timeout wants a number of seconds above 0 and at most {SessionScript.MaxLimit.TotalSeconds:0}"));
            }

            limit = TimeSpan.FromSeconds(seconds);
        }

        IReadOnlyList<ScriptStep>? steps = null;
        if (scriptPath is not null)
        {
            // The whole script is loaded here, and a null result comes with its reason in problem.
            // The session receives the steps and never the path.
            steps = SessionScript.Load(scriptPath, out var problem);
            if (steps is null)
            {
                return Bad($"--script {scriptPath}: {problem}");
            }

            // Frames come at the headless rate, or at the window's pace; an unpaced window has no rate to count by.
            double? rate = parsed.GetValue(headless) ? 1.0 / PlayerSession.HeadlessStep : parsed.GetValue(fps) > 0 ? parsed.GetValue(fps) : null;
            // A non-null answer is the message about a step that cannot finish within the limit.
            // Headless runs count at about 60 frames a second (1 divided by the 1/60 step)
            // whatever --fps says; a window with --fps 30 counts at 30, and with --fps 0 the rate
            // is null.
            if (SessionScript.CheckWithin(steps, limit, rate) is { } never)
            {
                return Bad($"--script {scriptPath}: {never}");
            }
        }

        if (parsed.GetValue(headless) && parsed.GetValue(screenshot) is not null)
        {
            return Bad("--screenshot needs a window: a headless run draws nothing. Leave out --headless (under xvfb-run where there is no display)");
        }

        foreach (var (name, folder) in new[] { ("--data-dir", parsed.GetValue(dataDir)), ("--builtin-dir", parsed.GetValue(builtinDir)) })
        {
            if (Folders.Problem(folder) is { } problem)
            {
                return Bad($"{name} {folder}: {problem}");
            }
        }

        var deviceWorldPath = parsed.GetValue(deviceWorld);
        // Tested on the path, before the room file is read, so a forbidden combination is reported
        // as such even if the file is unusable too.
        if (parsed.GetValue(demo) && (untilState is not null || steps is not null || deviceWorldPath is not null))
        {
            return Bad("--demo shows no application: it goes with neither --until, --script nor --device-world");
        }

        DeviceWorld? room = null;
        if (deviceWorldPath is not null)
        {
            room = DeviceWorlds.Load(deviceWorldPath, out var problem);
            if (room is null)
            {
                return Bad($"--device-world {problem}");
            }
        }

        if (!cameraOptions.TryRead(parsed, out var camera, out var cameraProblem))
        {
            return Bad(cameraProblem);
        }

        // An empty --deeplink is stored as null, since the session activates any link that is not
        // null. Script and DeviceWorld hold loaded objects, not paths.
        var options = new PlayerOptions
        {
            Width = width,
            Height = height,
            Headless = parsed.GetValue(headless),
            Frames = frameCount,
            UntilRunning = untilState is not null,
            Screenshot = parsed.GetValue(screenshot),
            FrameTimes = parsed.GetValue(frameTimes),
            Fps = parsed.GetValue(fps),
            DataDir = parsed.GetValue(dataDir),
            BuiltinDir = parsed.GetValue(builtinDir),
            ContentUrl = parsed.GetValue(contentUrl),
            ServerMode = parsed.GetValue(serverMode),
            Script = steps,
            ScriptLimit = limit,
            DeepLink = string.IsNullOrEmpty(parsed.GetValue(deeplink)) ? null : parsed.GetValue(deeplink),
            DeviceWorld = room,
            Demo = parsed.GetValue(demo),
            Camera = camera,
        };
        // Must come before the next lines: Verbose is read from the record returned here, and
        // HandOver is given that same record.
        options = authoring.Apply(options, parsed);
        consoleLog.Minimum = options.Verbose ? LogLevel.Debug : LogLevel.Info;
        // A non-null result is the exit code of a run that ends here, without a session being
        // created. Null means this process goes on to play.
        if (DesktopLinks.HandOver(options) is { } handedOver)
        {
            return handedOver;
        }

        try
        {
            return new PlayerSession(options).Run();
        }
#pragma warning disable CA1031 // a start-up failure ends the run with its own exit code
        catch (Exception e)
#pragma warning restore CA1031
        {
            // The session's finally block has already removed its log file sink when this runs, so
            // the line reaches the console sink but not that file.
            Log.Error($"[Player] {e.GetType().Name}: {e.Message}");
            return Failure;
        }
    }

    /// <summary>"1280x720" (also with a capital X or ×); each side 16 to the largest texture.</summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set first because the length test can end the expression before either is
        // parsed. After a false result they may be half filled: "1280x" leaves width 1280 and
        // height 0, so use them only on true.
        width = height = 0;
        var parts = text.Trim().Split(['x', 'X', '×']);
        // NumberStyles.None takes digits alone, so signs and inner spaces fail ("1280 x 720"),
        // while spaces around the whole text were trimmed. "1280x720x2" splits into three parts
        // and fails, a number too large for int fails to parse, and "8x720" parses but is below
        // 16.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= Texture.MaxSize && height is >= 16 and <= Texture.MaxSize;
    }

    /// <summary>
    /// Returns the code so that a check can report and leave in one statement.
    /// </summary>
    private static int Bad(string message)
    {
        Console.Error.WriteLine("korvane-player: " + message);
        return BadArguments;
    }
}
