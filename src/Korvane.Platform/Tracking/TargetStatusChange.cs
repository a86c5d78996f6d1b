namespace Korvane.Platform.Tracking;

/// <summary>A target's status changed (or, for a marker, the instance in view did).</summary>
public readonly record struct TargetStatusChange(ImageTargetObserver Observer, TrackingStatus Status, TrackingStatusDetail Detail, TrackingStatus PreviousStatus);
