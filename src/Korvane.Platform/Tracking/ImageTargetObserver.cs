using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// The tracking layer's object for one image target: while the target has a pose, the session
/// writes it into this object's world position and rotation at the start of every frame, before
/// any update. The target's frame: origin at the picture's centre, +Y out of its printed face,
/// +X towards its right edge, +Z towards its top edge. Only position and rotation are written; the
/// object's scale is left to its owner. Created by <see cref="TrackingSession.CreateImageTarget"/>.
/// </summary>
public sealed class ImageTargetObserver : Component
{
    private TrackingSession? _session;
    private TrackingDataset? _dataset;
    private DatasetTarget? _target;

    public TrackingSession Session => _session ?? throw Unbound();

    public TrackingDataset Dataset => _dataset ?? throw Unbound();

    public DatasetTarget Target => _target ?? throw Unbound();

    /// <summary>The target's name in its dataset.</summary>
    public string TargetName => Target.Name;

    /// <summary>The printed size in metres: width along +X, height along +Z.</summary>
    public Vector2 Size => new(Target.Width, Target.Height);

    public ObserverKind Kind { get; private set; }

    /// <summary>For a marker, the instance value of the copy last tracked; none otherwise.</summary>
    public MarkerInstance Instance { get; internal set; } = MarkerInstance.None;

    public TrackingStatus Status { get; internal set; }

    public TrackingStatusDetail StatusDetail { get; internal set; } = TrackingStatusDetail.Unknown;

    public bool HasPose => Status != TrackingStatus.NoPose;

    /// <summary>The target's pose in the camera's frame (+Z along the view); meaningful while it has a pose.</summary>
    public Pose PoseInCamera { get; internal set; } = Pose.Identity;

    /// <summary>The target's pose in the tracking frame, kept for extended tracking.</summary>
    public Pose? TrackingPose { get; internal set; }

    /// <summary>Raised at the start of a frame, after every pose of the frame has been written.</summary>
    public Event<TargetStatusChange> StatusChanged { get; } = new();

    internal bool IsSought => _session is not null && IsActiveAndEnabled && Dataset.IsActive && Dataset.IsLoaded;

    internal void Bind(TrackingSession owner, TrackingDataset from, DatasetTarget what, ObserverKind kind)
    {
        _session = owner;
        _dataset = from;
        _target = what;
        Kind = kind;
    }

    protected override void OnDestroy() => _session?.Forget(this);

    private static InvalidOperationException Unbound() =>
        new("This observer was not made by a tracking session; create it with TrackingSession.CreateImageTarget");
}
