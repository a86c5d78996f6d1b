using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// The device camera of a session: on and off, facing, focus and torch (each answering whether it
/// worked), and its pictures: the background texture and, for registered formats, camera images.
/// The camera opens when the session starts and closes when it stops.
/// </summary>
public sealed class CameraDevice
{
    private readonly TrackingSession _session;
    private readonly CameraImage _grey = new(CameraImageFormat.Grayscale8);
    private readonly CameraImage _rgba = new(CameraImageFormat.Rgba32);
    private readonly BandRunner _bands = new(Environment.ProcessorCount);
    private bool _greyRegistered;
    private bool _rgbaRegistered;
    private Texture2D? _picture;
    private bool _hasPicture;
    private int _pictureFrame = -1;
    private long _pictureVersion;
    private long _greyVersion = -1;
    private long _rgbaVersion = -1;
    private long _readVersion = -1;

    internal CameraDevice(TrackingSession session) => _session = session;

    /// <summary>Streaming pictures (it may still be paused with the session).</summary>
    public bool IsActive { get; private set; }

    public CameraDirection Direction { get; private set; } = CameraDirection.Back;

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool IsTorchOn { get; private set; }

    public CameraIntrinsics Intrinsics => _session.Backend?.Intrinsics ?? default;

    /// <summary>
    /// The camera picture of this frame as an RGBA texture; null while there is none. In a window the
    /// picture may be drawn on the GPU, where the host shows it; its CPU pixels are then brought in
    /// only for <see cref="GetImage"/>, which is the way to read them.
    /// </summary>
    public Texture2D? BackgroundTexture => EnsurePicture() ? _picture : null;

    /// <summary>Turns the camera on; only while the session is started.</summary>
    public bool Start()
    {
        if (!_session.IsStarted || _session.Backend is null)
        {
            return false;
        }

        if (IsActive)
        {
            return true;
        }

        if (!_session.IsPaused && !_session.Backend.OpenCamera(Direction))
        {
            return false;
        }

        IsActive = true;
        return true;
    }

    public void Stop()
    {
        if (!IsActive)
        {
            return;
        }

        if (!_session.IsPaused)
        {
            _session.Backend?.CloseCamera();
        }

        IsActive = false;
        IsTorchOn = false;
    }

    /// <summary>Switches to the camera facing the other way; false (nothing changes) when there is none.</summary>
    public bool SelectDirection(CameraDirection direction)
    {
        var backend = _session.Backend;
        if (direction == Direction)
        {
            return true;
        }

        if (backend is null || (direction == CameraDirection.Front && !backend.Capabilities.FrontCamera))
        {
            return false;
        }

        if (IsActive && !_session.IsPaused)
        {
            backend.CloseCamera();
            if (!backend.OpenCamera(direction))
            {
                backend.OpenCamera(Direction);
                return false;
            }
        }

        Direction = direction;
        IsTorchOn = false;
        return true;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        if (!IsRunning || !_session.Backend!.SetFocusMode(mode))
        {
            return false;
        }

        FocusMode = mode;
        return true;
    }

    public bool SetTorch(bool on)
    {
        if (!IsRunning || !_session.Backend!.SetTorch(on))
        {
            return false;
        }

        IsTorchOn = on;
        return true;
    }

    /// <summary>Asks for camera images of a format from now on.</summary>
    public bool RegisterFormat(CameraImageFormat format)
    {
        switch (format)
        {
            case CameraImageFormat.Grayscale8:
                _greyRegistered = true;
                return true;
            case CameraImageFormat.Rgba32:
                _rgbaRegistered = true;
                return true;
            default:
                return false;
        }
    }

    public void UnregisterFormat(CameraImageFormat format)
    {
        if (format == CameraImageFormat.Grayscale8)
        {
            _greyRegistered = false;
        }
        else if (format == CameraImageFormat.Rgba32)
        {
            _rgbaRegistered = false;
        }
    }

    public bool IsRegistered(CameraImageFormat format) =>
        (format == CameraImageFormat.Grayscale8 && _greyRegistered) || (format == CameraImageFormat.Rgba32 && _rgbaRegistered);

    /// <summary>The picture of this frame in a registered format; null when unregistered or while there is no picture.</summary>
    public CameraImage? GetImage(CameraImageFormat format)
    {
        if (!IsRegistered(format) || !EnsurePicture())
        {
            return null;
        }

        var image = format == CameraImageFormat.Grayscale8 ? _grey : _rgba;
        ref var version = ref format == CameraImageFormat.Grayscale8 ? ref _greyVersion : ref _rgbaVersion;
        if (version != _pictureVersion)
        {
            // Drawn on a window's GPU, the picture's pixels come over only now.
            (_session.Backend as IDeferredPicture)?.BringPixels(_picture!);
            image.Resize(_picture!.Width, _picture.Height, Math.Max(1, _session.Backend!.Capabilities.RowAlignment));
            image.CopyFrom(_picture.Pixels, _bands);
            version = _pictureVersion;
        }

        image.FrameNumber = _pictureFrame;
        return image;
    }

    /// <summary>
    /// The camera picture of this frame (<see cref="BackgroundTexture"/>) with its CPU pixels
    /// current: brought in from the GPU when it was drawn there, without the copy into a camera
    /// image. Null while there is none. For readers that look up single colours of the picture.
    /// </summary>
    public Texture2D? ReadPicture()
    {
        if (!EnsurePicture())
        {
            return null;
        }

        if (_readVersion != _pictureVersion)
        {
            (_session.Backend as IDeferredPicture)?.BringPixels(_picture!);
            _readVersion = _pictureVersion;
        }

        return _picture;
    }

    private bool IsRunning => IsActive && _session.IsRunning && _session.Backend is not null;

    internal bool PictureWanted => _greyRegistered || _rgbaRegistered;

    internal void ClearTorch() => IsTorchOn = false;

    /// <summary>
    /// After the frame's updates: where the backend's picture changed within the frame (a dataset
    /// gave the room its prints), the picture drawn at the frame's start is drawn again, so that
    /// the frame shows what is there. The pose stays the one the frame was tracked at.
    /// </summary>
    internal void RedrawPicture()
    {
        if (_pictureFrame != _session.World.Time.FrameCount || !_hasPicture || !IsRunning || _session.Backend is not IRedrawnPicture backend)
        {
            return;
        }

        if (backend.RedrawPicture(_picture!) == PictureUpdate.Updated)
        {
            _picture!.Apply();
            _pictureVersion++;
        }
    }

    /// <summary>Renders this frame's picture once, however many ask for it.</summary>
    internal bool EnsurePicture()
    {
        var frame = _session.World.Time.FrameCount;
        if (frame == _pictureFrame)
        {
            return _hasPicture;
        }

        _pictureFrame = frame;
        _hasPicture = false;
        var backend = _session.Backend;
        if (!IsRunning || backend is null)
        {
            return false;
        }

        var size = backend.Intrinsics;
        if (size.Width < 1 || size.Height < 1)
        {
            return false;
        }

        if (_picture is null || _picture.Width != size.Width || _picture.Height != size.Height)
        {
            _picture = new Texture2D(size.Width, size.Height, "Camera picture") { WrapMode = TextureWrapMode.Clamp };
            _pictureVersion++;
        }

        switch (backend.RenderPicture(_picture))
        {
            case PictureUpdate.Updated:
                _picture.Apply();
                _pictureVersion++;
                _hasPicture = true;
                break;
            case PictureUpdate.Unchanged:
                _hasPicture = true;
                break;
        }

        return _hasPicture;
    }
}
