using Korvane.Engine;

namespace Korvane.Platform.Vision;

/// <summary>Where the vision backend's pictures come from: the simulated device, a video file or a camera.</summary>
public interface ICameraSource : IDisposable
{
    string Name { get; }

    /// <summary>The picture size, intrinsics and lens distortion.</summary>
    CameraModel Camera { get; }

    /// <summary>Starts the pictures; false when the source cannot give any.</summary>
    bool Open();

    void Close();

    /// <summary>Game time moves on (a clip plays on, the simulated device follows its path).</summary>
    void Advance(float deltaSeconds);

    /// <summary>
    /// Writes the latest picture as tight RGBA rows, top row first, into <paramref name="target"/>
    /// (sized to <see cref="Camera"/>); <see cref="Tracking.PictureUpdate.Unchanged"/> when it is the
    /// picture written last time, <see cref="Tracking.PictureUpdate.None"/> when there is none yet.
    /// </summary>
    Tracking.PictureUpdate Capture(Texture2D target);
}
