/*
 * Turns pictures or a clip of a printed chessboard into a camera calibration file. Create builds
 * the command tree, and the action of calibrate hands the parsed options to Run. Run checks them,
 * gathers grey images in one list, gives that list to ChessboardCalibration and saves the model
 * that comes back. Pictures are loaded by Run itself, while a clip goes through ReadClip, which
 * fills the same list. Run owns the images and disposes them however it ends.
 */
using System.CommandLine;
using System.Globalization;
using Korvane.Platform.Vision;
using OpenCvSharp;

namespace Korvane.Tools.Camera;

/// <summary>"korvane camera calibrate": a camera's calibration file from pictures or a clip of a printed chessboard.</summary>
internal static class CameraCommand
{
    /// <summary>Frames taken from a clip at most.</summary>
    private const int MaxClipFrames = 60;

    public static Command Create(ToolConsole console)
    {
        var camera = new Command("camera", "The camera that camera vision tracks with.");
        camera.Subcommands.Add(Calibrate(console));
        return camera;
    }

    private static Command Calibrate(ToolConsole console)
    {
        var pictures = new Argument<string[]>("PICTURES") { Description = "Pictures of the printed chessboard from different angles (or give --video).", Arity = ArgumentArity.ZeroOrMore };
        var video = new Option<string?>("--video") { Description = "A clip of the chessboard moved about in front of the camera; frames are taken evenly from it." };
        var board = new Option<string>("--board") { Description = "Inner corners of the chessboard, COLUMNSxROWS (a board of 10 x 7 squares has 9x6).", DefaultValueFactory = _ => "9x6" };
        var square = new Option<float>("--square") { Description = "Side of one square in metres.", DefaultValueFactory = _ => 0.025f };
        var output = new Option<string>("--output", "-o") { Description = "The calibration file to write (JSON), for korvane-player --camera-calibration.", Required = true };
        var command = new Command("calibrate", "Calibrate a camera from a printed chessboard: focal lengths, principal point and lens distortion.") { pictures, video, board, square, output };
        command.SetAction(result => Run(result.GetValue(pictures) ?? [], result.GetValue(video), result.GetValue(board)!, result.GetValue(square), result.GetValue(output)!, console));
        return command;
    }

    /// <summary>
    /// Returns BadArguments for refused options or unreadable input, Errors when no model comes out
    /// or a file cannot be accessed, and Success only after the calibration file is saved.
    /// </summary>
    public static int Run(string[] pictures, string? video, string board, float square, string output, ToolConsole console)
    {
        // "9x6" gives the parts 9 and 6, while "9x6x2" gives three and is refused.
        // NumberStyles.None lets through digits alone, so "-9" and " 9" fail as well.
        var parts = board.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var columns) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rows) || columns < 3 || rows < 3 || columns > 50 || rows > 50)
        {
            console.Error.WriteLine($"--board wants COLUMNSxROWS of inner corners, 3 to 50 each, such as 9x6; not '{board}'");
            return ExitCodes.BadArguments;
        }

        // Written as a negated range so that NaN is refused too, since comparing with NaN gives
        // false.
        if (!(square > 0f && square < 1f))
        {
            console.Error.WriteLine("--square wants the side of a square in metres, above 0 and below 1");
            return ExitCodes.BadArguments;
        }

        // The two sides are equal when neither source is given (true and true) or both are (false
        // and false), so exactly one must be present.
        if ((pictures.Length == 0) == (video is null))
        {
            console.Error.WriteLine("give either pictures or --video");
            return ExitCodes.BadArguments;
        }

        // Declared outside the try so that the finally block can reach the images loaded before a
        // failure.
        var greys = new List<Mat>();
        try
        {
            if (video is not null && !ReadClip(video, greys, console))
            {
                return ExitCodes.BadArguments;
            }

            foreach (var path in pictures)
            {
                // ImRead returns an empty Mat for a file it cannot decode. A missing file is
                // turned into an empty Mat as well, so one test covers both.
                var grey = File.Exists(path) ? Cv2.ImRead(path, ImreadModes.Grayscale) : new Mat();
                if (grey.Empty())
                {
                    // This Mat has not joined the list, so the finally block would not dispose it.
                    grey.Dispose();
                    console.Error.WriteLine($"{path}: not a readable picture");
                    return ExitCodes.BadArguments;
                }

                greys.Add(grey);
            }

            // A null model means calibration failed and problem holds the reason; error and used
            // are only reported when there is a model.
            var model = ChessboardCalibration.Calibrate(greys, columns, rows, square, out var error, out var used, out var problem);
            if (model is null)
            {
                console.Error.WriteLine(problem);
                return ExitCodes.Errors;
            }

            CameraCalibration.Save(output, model, error);
            var k = model.Intrinsics;
            console.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFullPath(output)}: {k.Width}x{k.Height}, focal {k.FocalX:0.#} x {k.FocalY:0.#} px (vertical field of view {k.VerticalFieldOfView:0.#}°), centre {k.CenterX:0.#}, {k.CenterY:0.#}; from {used} of {greys.Count} pictures, reprojection error {error:0.###} px"));
            return ExitCodes.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine(e.Message);
            return ExitCodes.Errors;
        }
        finally
        {
            // Runs after each return above as well, because Mat holds native memory that should
            // not wait for the garbage collector.
            greys.ForEach(g => g.Dispose());
        }
    }

    /// <summary>Up to <see cref="MaxClipFrames"/> frames spread evenly over a clip, grey.</summary>
    private static bool ReadClip(string path, List<Mat> greys, ToolConsole console)
    {
        // A missing file leaves capture null, which using accepts, so it shares the message for a
        // file that does not open.
        using var capture = File.Exists(path) ? new VideoCapture(path, VideoCaptureAPIs.FFMPEG) : null;
        if (capture is null || !capture.IsOpened())
        {
            console.Error.WriteLine($"--video {path}: not a video that can be decoded");
            return false;
        }

        var total = (int)capture.Get(VideoCaptureProperties.FrameCount);
        // The step between the frames taken: 600 frames give 600 / 60 = 10, so frames 0, 10, 20 up
        // to 590 are used. A clip shorter than 60 frames would give 0, which Max raises to 1 so
        // that the remainder below never divides by zero.
        var every = Math.Max(1, total / MaxClipFrames);
        using var frame = new Mat();
        // Ends at the first failed read or once the list is full. The list must arrive empty,
        // because its count is what enforces the limit.
        for (var i = 0; capture.Read(frame) && greys.Count < MaxClipFrames; i++)
        {
            if (i % every == 0 && !frame.Empty())
            {
                // Each kept frame needs its own Mat, since frame is overwritten by the next read.
                var grey = new Mat();
                Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
                greys.Add(grey);
            }
        }

        return true;
    }
}
