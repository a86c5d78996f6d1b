namespace Korvane.Platform.Tracking;

/// <summary>
/// One running frame as a backend reports it: the device pose in the tracking frame with its
/// status, and which of the sought targets the camera sees, each with its pose in the camera frame.
/// Reused from frame to frame.
/// </summary>
public sealed class TrackingFrame
{
    private DatasetTarget[] targets = [];
    private bool[] sought = [];
    private bool[] seen = [];
    private Pose[] poses = [];
    private MarkerInstance[] instances = [];
    private bool[] coarse = [];

    public int FrameNumber { get; internal set; }

    public TrackingStatus DeviceStatus { get; private set; }

    public TrackingStatusDetail DeviceDetail { get; private set; } = TrackingStatusDetail.Unknown;

    /// <summary>The open camera's pose in the tracking frame; meaningful unless the status is no pose.</summary>
    public Pose DevicePose { get; private set; } = Pose.Identity;

    public int TargetCount { get; private set; }

    public DatasetTarget TargetAt(int index) => targets[Check(index)];

    /// <summary>False for targets whose observer or dataset is switched off: the backend need not look for them.</summary>
    public bool IsSought(int index) => sought[Check(index)];

    public void SetDevice(TrackingStatus status, TrackingStatusDetail detail, Pose pose)
    {
        DeviceStatus = status;
        DeviceDetail = detail;
        DevicePose = status == TrackingStatus.NoPose ? Pose.Identity : pose;
    }

    /// <summary>The camera sees target <paramref name="index"/> well enough to track it, at this pose in the camera frame.</summary>
    public void ReportSeen(int index, Pose poseInCamera, MarkerInstance? instance = null)
    {
        seen[Check(index)] = true;
        poses[index] = poseInCamera;
        instances[index] = instance ?? MarkerInstance.None;
        coarse[index] = false;
    }

    /// <summary>The camera sees target <paramref name="index"/>, but only coarsely (few of its features, most of it covered or out of view): it is limited.</summary>
    public void ReportLimited(int index, Pose poseInCamera)
    {
        ReportSeen(index, poseInCamera);
        coarse[index] = true;
    }

    internal bool IsSeen(int index) => seen[index];

    internal Pose PoseOf(int index) => poses[index];

    internal MarkerInstance InstanceOf(int index) => instances[index];

    internal bool IsCoarse(int index) => coarse[index];

    internal void Begin(int frameNumber, int count)
    {
        FrameNumber = frameNumber;
        TargetCount = count;
        if (targets.Length < count)
        {
            var size = Math.Max(count, targets.Length * 2);
            Array.Resize(ref targets, size);
            Array.Resize(ref sought, size);
            Array.Resize(ref seen, size);
            Array.Resize(ref poses, size);
            Array.Resize(ref instances, size);
            Array.Resize(ref coarse, size);
        }

        Array.Clear(seen, 0, count);
        SetDevice(TrackingStatus.NoPose, TrackingStatusDetail.Unknown, Pose.Identity);
    }

    internal void Seek(int index, DatasetTarget target, bool wanted)
    {
        targets[index] = target;
        sought[index] = wanted;
    }

    private int Check(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, TargetCount);
        return index;
    }
}
