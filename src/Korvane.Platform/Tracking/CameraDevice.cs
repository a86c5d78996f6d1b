using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// The device camera of a session: on and off, facing, focus and torch (each answering whether it
/// worked), and its pictures: the background texture and, for registered formats, camera images.
/// The camera opens when the session starts and closes when it stops.
/// </summary>
public sealed class CameraDevice
{
    private readonly TrackingSession session;
    private readonly CameraImage grey = new(CameraImageFormat.Grayscale8);
    private readonly CameraImage rgba = new(CameraImageFormat.Rgba32);
    private readonly BandRunner bands = new(Environment.ProcessorCount);
    private bool greyRegistered;
    private bool rgbaRegistered;
    private Texture2D? picture;
    private bool hasPicture;
    private int pictureFrame = -1;
    private long pictureVersion;
    private long greyVersion = -1;
    private long rgbaVersion = -1;

    internal CameraDevice(TrackingSession session) => this.session = session;

    /// <summary>Streaming pictures (it may still be paused with the session).</summary>
    public bool IsActive { get; private set; }

    public CameraDirection Direction { get; private set; } = CameraDirection.Back;

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool IsTorchOn { get; private set; }

    public CameraIntrinsics Intrinsics => session.Backend?.Intrinsics ?? default;

    /// <summary>
    /// The camera picture of this frame as an RGBA texture; null while there is none. In a window the
    /// picture may be drawn on the GPU, where the host shows it; its CPU pixels are then brought in
    /// only for <see cref="GetImage"/>, which is the way to read them.
    /// </summary>
    public Texture2D? BackgroundTexture => EnsurePicture() ? picture : null;

    /// <summary>Turns the camera on; only while the session is started.</summary>
    public bool Start()
    {
        if (!session.IsStarted || session.Backend is null)
        {
            return false;
        }

        if (IsActive)
        {
            return true;
        }

        if (!session.IsPaused && !session.Backend.OpenCamera(Direction))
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

        if (!session.IsPaused)
        {
            session.Backend?.CloseCamera();
        }

        IsActive = false;
        IsTorchOn = false;
    }

    /// <summary>Switches to the camera facing the other way; false (nothing changes) when there is none.</summary>
    public bool SelectDirection(CameraDirection direction)
    {
        var backend = session.Backend;
        if (direction == Direction)
        {
            return true;
        }

        if (backend is null || (direction == CameraDirection.Front && !backend.Capabilities.FrontCamera))
        {
            return false;
        }

        if (IsActive && !session.IsPaused)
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
        if (!IsRunning || !session.Backend!.SetFocusMode(mode))
        {
            return false;
        }

        FocusMode = mode;
        return true;
    }

    public bool SetTorch(bool on)
    {
        if (!IsRunning || !session.Backend!.SetTorch(on))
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
                greyRegistered = true;
                return true;
            case CameraImageFormat.Rgba32:
                rgbaRegistered = true;
                return true;
            default:
                return false;
        }
    }

    public void UnregisterFormat(CameraImageFormat format)
    {
        if (format == CameraImageFormat.Grayscale8)
        {
            greyRegistered = false;
        }
        else if (format == CameraImageFormat.Rgba32)
        {
            rgbaRegistered = false;
        }
    }

    public bool IsRegistered(CameraImageFormat format) =>
        (format == CameraImageFormat.Grayscale8 && greyRegistered) || (format == CameraImageFormat.Rgba32 && rgbaRegistered);

    /// <summary>The picture of this frame in a registered format; null when unregistered or while there is no picture.</summary>
    public CameraImage? GetImage(CameraImageFormat format)
    {
        if (!IsRegistered(format) || !EnsurePicture())
        {
            return null;
        }

        var image = format == CameraImageFormat.Grayscale8 ? grey : rgba;
        ref var version = ref format == CameraImageFormat.Grayscale8 ? ref greyVersion : ref rgbaVersion;
        if (version != pictureVersion)
        {
            // Drawn on a window's GPU, the picture's pixels come over only now.
            (session.Backend as IDeferredPicture)?.BringPixels(picture!);
            image.Resize(picture!.Width, picture.Height, Math.Max(1, session.Backend!.Capabilities.RowAlignment));
            image.CopyFrom(picture.Pixels, bands);
            version = pictureVersion;
        }

        image.FrameNumber = pictureFrame;
        return image;
    }

    private bool IsRunning => IsActive && session.IsRunning && session.Backend is not null;

    internal bool PictureWanted => greyRegistered || rgbaRegistered;

    internal void ClearTorch() => IsTorchOn = false;

    /// <summary>Renders this frame's picture once, however many ask for it.</summary>
    internal bool EnsurePicture()
    {
        var frame = session.World.Time.FrameCount;
        if (frame == pictureFrame)
        {
            return hasPicture;
        }

        pictureFrame = frame;
        hasPicture = false;
        var backend = session.Backend;
        if (!IsRunning || backend is null)
        {
            return false;
        }

        var size = backend.Intrinsics;
        if (size.Width < 1 || size.Height < 1)
        {
            return false;
        }

        if (picture is null || picture.Width != size.Width || picture.Height != size.Height)
        {
            picture = new Texture2D(size.Width, size.Height, "Camera picture") { WrapMode = TextureWrapMode.Clamp };
            pictureVersion++;
        }

        switch (backend.RenderPicture(picture))
        {
            case PictureUpdate.Updated:
                picture.Apply();
                pictureVersion++;
                hasPicture = true;
                break;
            case PictureUpdate.Unchanged:
                hasPicture = true;
                break;
        }

        return hasPicture;
    }
}
