using System.Numerics;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Hands the decoders a picture of the current camera view, taken at most once a frame.</summary>
/// <remarks>
/// The picture is the AR camera's own drawing (the camera image behind it and what it shows), read
/// back from the GPU. A headless world has no host that draws, so there is no picture: the texture
/// answers null and the pixels an empty array of 0 × 0.
/// </remarks>
public class CameraFeedProvider : Component
{
    public const string ARCameraName = "ARCamera";

    private int _takenFrame = -1;
    private bool _warnedHeadless;

    // What this frame's look-up answered: the picture, or nothing when none could be taken.
    private Texture2D? _framePicture;

    /// <summary>The camera of the scene object named "ARCamera".</summary>
    public Camera? ArCamera { get; set; }

    /// <summary>A picture was taken in this frame: later look-ups of the frame share it.</summary>
    public bool TexRequested => _takenFrame == Time.FrameCount;

    /// <summary>The last picture, screen-sized.</summary>
    public Texture2D? CamTex { get; private set; }

    /// <summary>The screen-sized target the AR camera is drawn into, with a 24-bit depth buffer.</summary>
    public RenderTexture? RTex { get; private set; }

    public virtual Texture2D? GetTextureFromCamera()
    {
        if (TexRequested)
        {
            return _framePicture;
        }

        // Marked before drawing: a look-up that cannot be answered is not tried again this frame.
        _takenFrame = Time.FrameCount;
        _framePicture = TakePicture();
        return _framePicture;
    }

    /// <summary>The picture's pixels, four bytes (RGBA) a pixel, top row first.</summary>
    /// <remarks>A copy: the picture itself is shared by every look-up of the frame.</remarks>
    public virtual byte[] GetColor32FromCamera(out int width, out int height)
    {
        var picture = GetTextureFromCamera();
        if (picture is null)
        {
            width = 0;
            height = 0;
            return [];
        }

        width = picture.Width;
        height = picture.Height;
        return (byte[])picture.Pixels.Clone();
    }

    /// <summary>
    /// The camera picture that colour look-ups and rectification read (RGBA, top row first):
    /// with <paramref name="readable"/> its CPU pixels are current; without, it may live where it
    /// was drawn (for a GPU that reads it there). Here: the AR camera's view, read back.
    /// </summary>
    public virtual Texture2D? GetCameraPicture(bool readable) => GetTextureFromCamera();

    /// <summary>
    /// Where a world point shows in <see cref="GetCameraPicture"/> (pixels, origin top-left); false
    /// behind the camera or while there is no camera. Here: through the AR camera onto the screen.
    /// </summary>
    public virtual bool WorldToPicture(Vector3 world, out Vector2 pixel)
    {
        pixel = default;
        var camera = ArCamera is { IsDestroyed: false } known ? known : World.Find(ARCameraName)?.GetComponent<Camera>();
        if (camera is null)
        {
            return false;
        }

        var screen = camera.WorldToScreenPoint(world);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            return false;
        }

        pixel = new Vector2(screen.X, screen.Y);
        return true;
    }

    private Texture2D? TakePicture()
    {
        if (ArCamera is null || ArCamera.IsDestroyed)
        {
            ArCamera = World.Find(ARCameraName)?.GetComponent<Camera>();
            if (ArCamera is null)
            {
                Log.Error("[CameraFeedProvider] No camera on an object named " + ARCameraName);
                return null;
            }
        }

        if (World.Renderer is not IViewCapture capture)
        {
            if (!_warnedHeadless)
            {
                _warnedHeadless = true;
                Log.Warning("[CameraFeedProvider] No camera picture: the world is not drawn");
            }

            return null;
        }

        // Screen-sized, made again when the screen changed size.
        var width = World.Screen.Width;
        var height = World.Screen.Height;
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        if (CamTex is null || RTex is null || CamTex.Width != width || CamTex.Height != height)
        {
            RTex = new RenderTexture(width, height, 24, "CameraFeed");
            CamTex = new Texture2D(width, height, "CameraFeed");
        }

        // The host draws every camera that has a target before the view it is asked for, and reads
        // the targets back; the smallest view keeps the rest of that drawing cheap.
        var normalOutput = ArCamera.TargetTexture;
        ArCamera.TargetTexture = RTex;
        try
        {
            capture.CaptureView(World, 1, 1);
        }
        finally
        {
            ArCamera.TargetTexture = normalOutput;
        }

        RTex.CopyTo(CamTex);
        return CamTex;
    }
}
