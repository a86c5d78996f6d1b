using Korvane.Engine;
using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// A recorded clip as the camera: decoded through OpenCV (its built-in FFmpeg), shown at the
/// clip's own frame rate in game time, from the start again when it ends.
/// </summary>
public sealed class VideoCamera : ICameraSource
{
    private readonly VideoCapture _capture;
    private readonly Mat _frame = new();
    private readonly double _fps;
    private double _time;
    private int _read = -1;
    private int _shown = -1;

    private VideoCamera(string path, VideoCapture capture, CameraModel camera)
    {
        Path = path;
        _capture = capture;
        Camera = camera;
        var fps = capture.Get(VideoCaptureProperties.Fps);
        _fps = double.IsFinite(fps) && fps is > 0 and < 1000 ? fps : 30;
    }

    public string Path { get; }

    public string Name => "the clip " + System.IO.Path.GetFileName(Path);

    public CameraModel Camera { get; }

    /// <summary>
    /// Opens a clip; <paramref name="model"/> gives the camera model for its frame size (from a
    /// calibration or a field of view). Null, with the reason, when it cannot be decoded.
    /// </summary>
    public static VideoCamera? Open(string path, Func<int, int, CameraModel> model, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(model);
        if (!File.Exists(path))
        {
            error = $"{path}: no such file";
            return null;
        }

        var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        using var first = new Mat();
        if (!capture.IsOpened() || !capture.Read(first) || first.Empty())
        {
            capture.Dispose();
            error = $"{path}: not a video this player can decode";
            return null;
        }

        capture.Set(VideoCaptureProperties.PosFrames, 0);
        error = string.Empty;
        return new VideoCamera(path, capture, model(first.Width, first.Height));
    }

    public bool Open()
    {
        Rewind();
        _time = 0;
        return true;
    }

    public void Close()
    {
    }

    public void Advance(float deltaSeconds) => _time += Math.Max(0f, deltaSeconds);

    public PictureUpdate Capture(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var wanted = (int)Math.Floor(_time * _fps);
        if (wanted == _shown)
        {
            return PictureUpdate.Unchanged;
        }

        if (wanted < _read)
        {
            Rewind();
        }

        // Frames between the last shown and the wanted one are skipped without being decoded.
        while (_read < wanted - 1 && _capture.Grab())
        {
            _read++;
        }

        if (!_capture.Read(_frame) || _frame.Empty())
        {
            // The end: the clip starts again from this moment.
            Rewind();
            _time = 0;
            wanted = 0;
            if (!_capture.Read(_frame) || _frame.Empty())
            {
                return _shown < 0 ? PictureUpdate.None : PictureUpdate.Unchanged;
            }
        }

        _read++;
        _shown = wanted;
        return RgbaCopy.FromBgr(_frame, target) ? PictureUpdate.Updated : PictureUpdate.Unchanged;
    }

    public void Dispose()
    {
        _frame.Dispose();
        _capture.Dispose();
    }

    private void Rewind()
    {
        _capture.Set(VideoCaptureProperties.PosFrames, 0);
        _read = -1;
        _shown = -1;
    }
}
