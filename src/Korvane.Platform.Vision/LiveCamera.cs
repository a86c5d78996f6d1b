using Korvane.Engine;
using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// A V4L2 camera (<c>/dev/videoN</c>) through OpenCV, at the size and rate asked for (the driver
/// may pick the nearest it has). Frames are read on a thread of their own and handed over one at a
/// time: the frame takes the newest, never waits for one.
/// </summary>
public sealed class LiveCamera : ICameraSource
{
    private readonly VideoCapture _capture;
    private Thread? _reader;
    private volatile bool _reading;
    private Mat? _newest;
    private Mat? _spare;

    private LiveCamera(string device, VideoCapture capture, CameraModel camera)
    {
        Device = device;
        _capture = capture;
        Camera = camera;
    }

    public string Device { get; }

    public string Name => "the camera " + Device;

    public CameraModel Camera { get; }

    /// <summary>Opens a camera device; null, with the reason, when it cannot be opened or gives no picture.</summary>
    public static LiveCamera? Open(string device, int width, int height, int fps, Func<int, int, CameraModel> model, out string error)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(model);
        if (!device.StartsWith("/dev/video", StringComparison.Ordinal) || !int.TryParse(device["/dev/video".Length..], out var index) || index < 0)
        {
            error = $"'{device}' is not a camera device; give /dev/videoN";
            return null;
        }

        if (!File.Exists(device))
        {
            error = $"{device}: no such camera";
            return null;
        }

        var capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            error = $"{device}: cannot be opened (in use, or not a capture device)";
            return null;
        }

        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        capture.Set(VideoCaptureProperties.Fps, fps);
        using var first = new Mat();
        if (!capture.Read(first) || first.Empty())
        {
            capture.Dispose();
            error = $"{device}: gives no picture";
            return null;
        }

        error = string.Empty;
        return new LiveCamera(device, capture, model(first.Width, first.Height));
    }

    public bool Open()
    {
        if (_reading)
        {
            return true;
        }

        _reading = true;
        _reader = new Thread(Read) { IsBackground = true, Name = "Korvane camera" };
        _reader.Start();
        return true;
    }

    public void Close()
    {
        _reading = false;
        _reader?.Join(TimeSpan.FromSeconds(5));
        _reader = null;
    }

    public void Advance(float deltaSeconds)
    {
    }

    public PictureUpdate Capture(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Interlocked.Exchange(ref _newest, null) is not { } frame)
        {
            return PictureUpdate.Unchanged;
        }

        var converted = RgbaCopy.FromBgr(frame, target);

        // Given back for the reader to fill next, unless it has made another meanwhile.
        if (Interlocked.CompareExchange(ref _spare, frame, null) is not null)
        {
            frame.Dispose();
        }

        return converted ? PictureUpdate.Updated : PictureUpdate.Unchanged;
    }

    public void Dispose()
    {
        Close();
        _newest?.Dispose();
        _spare?.Dispose();
        _capture.Dispose();
    }

    private void Read()
    {
        while (_reading)
        {
            var buffer = Interlocked.Exchange(ref _spare, null) ?? new Mat();
            if (!_capture.Read(buffer) || buffer.Empty())
            {
                buffer.Dispose();
                Thread.Sleep(10);
                continue;
            }

            // The newest frame replaces one the frame has not taken yet.
            Interlocked.Exchange(ref _newest, buffer)?.Dispose();
        }
    }
}
