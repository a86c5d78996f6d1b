using Korvane.Engine;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A fixed place in the room, kept by device tracking: once positioned at a ground hit, the session
/// writes its pose into this object at the start of every frame while the device pose is known.
/// Created by <see cref="TrackingSession.CreateAnchor"/>.
/// </summary>
public sealed class AnchorObserver : Component
{
    private TrackingSession? _session;

    public TrackingSession Session => _session ?? throw new InvalidOperationException("This anchor was not made by a tracking session");

    public bool IsPlaced => TrackingPose is not null;

    public TrackingStatus Status { get; internal set; }

    public TrackingStatusDetail StatusDetail { get; internal set; } = TrackingStatusDetail.Unknown;

    /// <summary>Where it was placed, in the tracking frame.</summary>
    public Pose? TrackingPose { get; internal set; }

    public Event<AnchorStatusChange> StatusChanged { get; } = new();

    internal void Bind(TrackingSession owner) => _session = owner;

    protected override void OnDestroy() => _session?.Forget(this);
}
