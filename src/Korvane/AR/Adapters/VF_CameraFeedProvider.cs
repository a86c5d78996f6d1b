using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The camera picture from the session: its background texture, and its grey image as RGBA.</summary>
public sealed class VF_CameraFeedProvider : CameraFeedProvider
{
    private TrackingSession? _session;
    private bool _registered;

    /// <summary>Unknown until the first frame, then grey-scale.</summary>
    public CameraImageFormat MPixelFormat { get; private set; } = CameraImageFormat.Unknown;

    private TrackingSession Session => _session ??= TrackingSession.For(World);

    public override Texture2D? GetTextureFromCamera() => Session.CameraDevice.BackgroundTexture ?? base.GetTextureFromCamera();

    /// <summary>The device's own camera picture (not the screen): the readable copy brought to the CPU when it was drawn on the GPU.</summary>
    public override Texture2D? GetCameraPicture(bool readable) =>
        readable ? Session.CameraDevice.ReadPicture() : Session.CameraDevice.BackgroundTexture;

    /// <summary>Through the camera pose the session placed the targets about, and the camera's own intrinsics.</summary>
    public override bool WorldToPicture(Vector3 world, out Vector2 pixel) =>
        Session.CameraDevice.Intrinsics.Project(Session.CameraPose.InverseTransformPoint(world), out pixel);

    /// <summary>
    /// The grey camera image as opaque RGBA, rows packed to the image's width (the session pads its
    /// rows), so that readers can take width × 4 bytes a row.
    /// </summary>
    public override byte[] GetColor32FromCamera(out int width, out int height)
    {
        var image = _registered ? Session.CameraDevice.GetImage(MPixelFormat) : null;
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
        MPixelFormat = CameraImageFormat.Grayscale8;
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
            Session.CameraDevice.UnregisterFormat(MPixelFormat);
            _registered = false;
        }
        else
        {
            Register();
        }
    }

    private void Register()
    {
        _registered = Session.CameraDevice.RegisterFormat(MPixelFormat);
        if (!_registered)
        {
            Log.Error("[VF_CameraFeedProvider] Failed to register camera pixel format " + MPixelFormat);
        }
    }
}
