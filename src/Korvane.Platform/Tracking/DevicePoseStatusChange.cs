namespace Korvane.Platform.Tracking;

/// <summary>The device pose's status or its detail changed.</summary>
public readonly record struct DevicePoseStatusChange(TrackingStatus Status, TrackingStatusDetail Detail);
