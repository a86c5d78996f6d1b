using System.Numerics;

namespace Korvane.Platform.Tracking;

/// <summary>
/// One running frame as a backend reports it: the device pose in the tracking frame with its
/// status, and which of the sought targets the camera sees, each with its pose in the camera frame.
/// Reused from frame to frame.
/// </summary>
public sealed class TrackingFrame
{
    private DatasetTarget[] _targets = [];
    private bool[] _sought = [];
    private bool[] _seen = [];
    private Pose[] _poses = [];
    private MarkerInstance[] _instances = [];
    private bool[] _coarse = [];

    public int FrameNumber { get; internal set; }

    public TrackingStatus DeviceStatus { get; private set; }

    public TrackingStatusDetail DeviceDetail { get; private set; } = TrackingStatusDetail.Unknown;

    /// <summary>The open camera's pose in the tracking frame; meaningful unless the status is no pose.</summary>
    public Pose DevicePose { get; private set; } = Pose.Identity;

    /// <summary>
    /// The direction of gravity in the open camera's frame (a unit vector, the engine's axes), as
    /// the device's motion sensors measure it; null when the device reports none.
    /// </summary>
    public Vector3? Gravity { get; private set; }

    public int TargetCount { get; private set; }

    public DatasetTarget TargetAt(int index) => _targets[Check(index)];

    /// <summary>False for targets whose observer or dataset is switched off: the backend need not look for them.</summary>
    public bool IsSought(int index) => _sought[Check(index)];

    public void SetDevice(TrackingStatus status, TrackingStatusDetail detail, Pose pose)
    {
        DeviceStatus = status;
        DeviceDetail = detail;
        DevicePose = status == TrackingStatus.NoPose ? Pose.Identity : pose;
    }

    /// <summary>The motion sensors' gravity direction in the camera frame; a zero or non-finite vector counts as none.</summary>
    public void SetGravity(Vector3 inCamera) =>
        Gravity = float.IsFinite(inCamera.LengthSquared()) && inCamera.LengthSquared() > 1e-12f ? Vector3.Normalize(inCamera) : null;

    /// <summary>The camera sees target <paramref name="index"/> well enough to track it, at this pose in the camera frame.</summary>
    public void ReportSeen(int index, Pose poseInCamera, MarkerInstance? instance = null)
    {
        _seen[Check(index)] = true;
        _poses[index] = poseInCamera;
        _instances[index] = instance ?? MarkerInstance.None;
        _coarse[index] = false;
    }

    /// <summary>The camera sees target <paramref name="index"/>, but only coarsely (few of its features, most of it covered or out of view): it is limited.</summary>
    public void ReportLimited(int index, Pose poseInCamera)
    {
        ReportSeen(index, poseInCamera);
        _coarse[index] = true;
    }

    internal bool IsSeen(int index) => _seen[index];

    internal Pose PoseOf(int index) => _poses[index];

    internal MarkerInstance InstanceOf(int index) => _instances[index];

    internal bool IsCoarse(int index) => _coarse[index];

    internal void Begin(int frameNumber, int count)
    {
        FrameNumber = frameNumber;
        TargetCount = count;
        if (_targets.Length < count)
        {
            var size = Math.Max(count, _targets.Length * 2);
            Array.Resize(ref _targets, size);
            Array.Resize(ref _sought, size);
            Array.Resize(ref _seen, size);
            Array.Resize(ref _poses, size);
            Array.Resize(ref _instances, size);
            Array.Resize(ref _coarse, size);
        }

        Array.Clear(_seen, 0, count);
        Gravity = null;
        SetDevice(TrackingStatus.NoPose, TrackingStatusDetail.Unknown, Pose.Identity);
    }

    internal void Seek(int index, DatasetTarget target, bool wanted)
    {
        _targets[index] = target;
        _sought[index] = wanted;
    }

    private int Check(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, TargetCount);
        return index;
    }
}
