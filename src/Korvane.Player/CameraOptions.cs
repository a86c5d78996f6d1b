/*
 * Declares the camera options, adds them to the root command and turns their parsed values into a
 * CameraInput. TryRead looks values up through the option objects held here, so the instance that
 * ran AddTo before parsing must also do the reading. It settles which source is wanted, then
 * checks the geometry options, and opens the clip or camera only after the checks that apply to it
 * have passed. Each failure returns false with a problem text that names the option concerned.
 */
using System.CommandLine;
using System.Globalization;
using Korvane.Platform.Tracking;
using Korvane.Platform.Vision;

namespace Korvane.Player;

/// <summary>The player's camera options: which picture camera vision tracks in, and the camera's geometry.</summary>
internal sealed class CameraOptions
{
    private readonly Option<bool> _onSimulator = new("--vision-on-simulator") { Description = "Track with camera vision in the simulated device's own picture (its poses stay exact, for comparison)" };
    private readonly Option<string?> _video = new("--camera-video") { Description = "Track with camera vision in a recorded clip (FILE), looped" };
    private readonly Option<string?> _camera = new("--camera") { Description = "Track with camera vision in a V4L2 camera (/dev/videoN)" };
    private readonly Option<string?> _size = new("--camera-size") { Description = "Picture size asked of the camera, WIDTHxHEIGHT", DefaultValueFactory = _ => "1280x720" };
    private readonly Option<int> _fps = new("--camera-fps") { Description = "Frame rate asked of the camera", DefaultValueFactory = _ => 30 };
    /// <summary>
    /// Nullable and without a default factory, so that null means "not given"; TryRead relies on
    /// this to detect a clash with the calibration and to fall back to DefaultFieldOfView.
    /// </summary>
    private readonly Option<float?> _fov = new("--camera-fov") { Description = "The camera's vertical field of view in degrees, when there is no calibration (default 60)" };
    private readonly Option<string?> _calibration = new("--camera-calibration") { Description = "The camera's calibration file (from korvane camera calibrate)" };

    /// <summary>
    /// The help text of --camera-fov repeats this number, so change both together.
    /// </summary>
    public const float DefaultFieldOfView = 60f;

    public void AddTo(RootCommand root)
    {
        root.Options.Add(_onSimulator);
        root.Options.Add(_video);
        root.Options.Add(_camera);
        root.Options.Add(_size);
        root.Options.Add(_fps);
        root.Options.Add(_fov);
        root.Options.Add(_calibration);
    }

    /// <summary>The input asked for (null: the simulated device alone); false, with the problem, for bad arguments.</summary>
    public bool TryRead(ParseResult parsed, out CameraInput? input, out string problem)
    {
        input = null;
        problem = string.Empty;
        var onSimulator = parsed.GetValue(_onSimulator);
        var video = parsed.GetValue(_video);
        var device = parsed.GetValue(_camera);
        // Counts the sources given: two or three fail here, while none passes and is handled by
        // the branch without clip or camera below.
        if ((onSimulator ? 1 : 0) + (video is null ? 0 : 1) + (device is null ? 0 : 1) > 1)
        {
            problem = "give one of --vision-on-simulator, --camera-video and --camera";
            return false;
        }

        var fov = parsed.GetValue(_fov);
        var calibrationPath = parsed.GetValue(_calibration);
        // Size and rate have defaults, so their values cannot show whether the user gave them;
        // Implicit can. A typed "--camera-fps 30" counts as given although it equals the default.
        var geometryGiven = fov is not null || calibrationPath is not null || parsed.GetResult(_size) is { Implicit: false } || parsed.GetResult(_fps) is { Implicit: false };
        if (video is null && device is null)
        {
            if (geometryGiven)
            {
                problem = "--camera-size, --camera-fps, --camera-fov and --camera-calibration go with --camera or --camera-video";
                return false;
            }

            // Null with a true result is a success, so callers must judge by the return value and
            // not by the input.
            input = onSimulator ? CameraInput.OnSimulator : null;
            return true;
        }

        if (fov is not null && calibrationPath is not null)
        {
            problem = "give --camera-fov or --camera-calibration, not both";
            return false;
        }

        // Both bounds are exclusive: 1 and 170 are refused, 1.5 passes. The negated form also
        // refuses NaN, for which every comparison is false.
        if (fov is { } degrees && !(degrees > 1f && degrees < 170f))
        {
            problem = "--camera-fov wants degrees between 1 and 170";
            return false;
        }

        CameraModel? calibration = null;
        if (calibrationPath is not null)
        {
            calibration = CameraCalibration.Load(calibrationPath, out var error);
            if (calibration is null)
            {
                problem = "--camera-calibration " + error;
                return false;
            }
        }

        // A function of the picture size, because the geometry depends on it and a clip's size is
        // not among the options. A calibration is scaled to that size; otherwise the given angle
        // or the default is used.
        Func<int, int, CameraModel> model = (w, h) => calibration is not null
            ? CameraCalibration.ScaledTo(calibration, w, h)
            : new CameraModel(CameraIntrinsics.FromFieldOfView(w, h, fov ?? DefaultFieldOfView));
        string why;
        ICameraSource? source;
        if (video is not null)
        {
            source = VideoCamera.Open(video, model, out why);
            if (source is null)
            {
                problem = "--camera-video " + why;
                return false;
            }
        }
        else
        {
            if (!PlayerCommand.TryParseSize(parsed.GetValue(_size)!, out var width, out var height))
            {
                problem = $"--camera-size wants WIDTHxHEIGHT, not '{parsed.GetValue(_size)}'";
                return false;
            }

            if (parsed.GetValue(_fps) is < 1 or > 240)
            {
                problem = "--camera-fps wants 1 to 240";
                return false;
            }

            // The device cannot be null here: the case with neither clip nor device has returned
            // above, and this branch has no clip.
            source = LiveCamera.Open(device!, width, height, parsed.GetValue(_fps), model, out why);
            if (source is null)
            {
                problem = "--camera " + why;
                return false;
            }
        }

        // Reports the size and angle held by the opened source, not the values asked for. The
        // invariant culture keeps a decimal point, as in 59.5, on every system.
        Korvane.Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Player] Camera vision tracks in {source.Name}: {source.Camera.Intrinsics.Width}x{source.Camera.Intrinsics.Height}, vertical field of view {source.Camera.Intrinsics.VerticalFieldOfView:0.#}°"));
        input = new CameraInput(source);
        return true;
    }
}
