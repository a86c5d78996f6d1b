using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Vision;

namespace Korvane.Benchmarks.Vision;

/// <summary>Pictures drawn beforehand, shown one a frame in a loop: the camera of the per-frame benchmark, so that drawing the room is not timed.</summary>
internal sealed class ReplayCamera(CameraModel camera, IReadOnlyList<byte[]> frames) : ICameraSource
{
    private int _next;

    public string Name => "replayed pictures";

    public CameraModel Camera { get; } = camera;

    public bool Open() => true;

    public void Close()
    {
    }

    public void Advance(float deltaSeconds)
    {
    }

    public PictureUpdate Capture(Texture2D target)
    {
        frames[_next].CopyTo(target.Pixels, 0);
        _next = (_next + 1) % frames.Count;
        return PictureUpdate.Updated;
    }

    public void Dispose()
    {
    }
}
