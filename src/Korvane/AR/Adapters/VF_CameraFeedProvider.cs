using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The camera picture from the session: its background texture, and its grey image as RGBA.</summary>
public sealed class VF_CameraFeedProvider : CameraFeedProvider
{
    private TrackingSession? session;
    private bool registered;

#pragma warning disable IDE1006 // keeps the name the adapters share
    /// <summary>Unknown until the first frame, then grey-scale.</summary>
    public CameraImageFormat mPixelFormat { get; private set; } = CameraImageFormat.Unknown;
#pragma warning restore IDE1006

    private TrackingSession Session => session ??= TrackingSession.For(World);

    public override Texture2D? GetTextureFromCamera() => Session.CameraDevice.BackgroundTexture ?? base.GetTextureFromCamera();

    /// <summary>
    /// The grey camera image as opaque RGBA, rows packed to the image's width (the session pads its
    /// rows), so that readers can take width × 4 bytes a row.
    /// </summary>
    public override byte[] GetColor32FromCamera(out int width, out int height)
    {
        var image = registered ? Session.CameraDevice.GetImage(mPixelFormat) : null;
        if (image is null)
        {
            Log.Error("[VF_CameraFeedProvider] Camera Image not Available");
            width = 0;
            height = 0;
            return [];
        }

        if (image.Pixels.Length == 0 || image.Width == 0 || image.Height == 0)
        {
            width = 0;
            height = 0;
            return [];
        }

        width = image.Width;
        height = image.Height;
        var rgba = new byte[width * height * 4];
        var pixels = image.Pixels;
        for (var y = 0; y < height; y++)
        {
            var row = y * image.Stride;
            var to = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                var grey = pixels[row + x];
                rgba[to++] = grey;
                rgba[to++] = grey;
                rgba[to++] = grey;
                rgba[to++] = 255;
            }
        }

        return rgba;
    }

    protected override void Start()
    {
        base.Start();
        mPixelFormat = CameraImageFormat.Grayscale8;
        Session.Started.AddListener(OnStarted);
        Session.Paused.AddListener(OnPaused);

        // Made after the session started: ask for frames at once.
        if (Session.IsRunning)
        {
            Register();
        }
    }

    protected override void OnDestroy()
    {
        Session.Started.RemoveListener(OnStarted);
        Session.Paused.RemoveListener(OnPaused);
    }

    private void OnStarted() => Register();

    private void OnPaused(bool paused)
    {
        if (paused)
        {
            Session.CameraDevice.UnregisterFormat(mPixelFormat);
            registered = false;
        }
        else
        {
            Register();
        }
    }

    private void Register()
    {
        registered = Session.CameraDevice.RegisterFormat(mPixelFormat);
        if (!registered)
        {
            Log.Error("[VF_CameraFeedProvider] Failed to register camera pixel format " + mPixelFormat);
        }
    }
}
