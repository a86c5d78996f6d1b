using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// What a <see cref="TrackingSession"/> tracks with: a simulated device, or a camera and a vision
/// pipeline. The session keeps the lifecycle, the statuses, extended tracking, world centres and
/// notifications; a backend only opens its camera, says where the device is and which targets it
/// sees, draws the camera picture and answers ray tests. All calls come on the main thread.
/// </summary>
public interface ITrackingBackend
{
    string Name { get; }

    FusionMode FusionMode { get; }

    BackendCapabilities Capabilities { get; }

    /// <summary>The picture geometry of the camera facing <see cref="CameraDirection.Back"/>, or of the open camera.</summary>
    CameraIntrinsics Intrinsics { get; }

    TrackingInitError Initialize();

    void Shutdown();

    /// <summary>Starts the camera facing the given way; false when there is none or it cannot start.</summary>
    bool OpenCamera(CameraDirection direction);

    void CloseCamera();

    bool SetTorch(bool on);

    bool SetFocusMode(FocusMode mode);

    /// <summary>A dataset whose targets may be sought from now on (its reference pictures are available).</summary>
    void AddDataset(TrackingDataset dataset);

    void RemoveDataset(TrackingDataset dataset);

    /// <summary>Whether a target's copies carry instance values.</summary>
    ObserverKind KindOf(DatasetTarget target);

    /// <summary>Every frame, running or not: game time moves on (a simulated device follows its path).</summary>
    void Advance(float deltaSeconds);

    /// <summary>A running frame: the device pose and the targets the camera sees now.</summary>
    void Sense(TrackingFrame frame);

    /// <summary>
    /// The current camera picture as tight RGBA rows into <paramref name="target"/> (sized to
    /// <see cref="Intrinsics"/>). <see cref="PictureUpdate.Unchanged"/> leaves it as it was, which
    /// a backend may answer only when <paramref name="target"/> already holds its latest picture.
    /// </summary>
    PictureUpdate RenderPicture(Texture2D target);

    /// <summary>
    /// The first horizontal surface along the ray through a picture position, as a pose in the
    /// tracking frame with its up axis along the surface normal.
    /// </summary>
    bool HitTest(Vector2 pixel, float deviceHeight, out Pose hit, out string surface);

    /// <summary>Starts device tracking over (it initialises again).</summary>
    void ResetDevicePose();
}
