/*
 * Carries an anchor with its status and detail, as the payload of AnchorObserver.StatusChanged.
 */
namespace Korvane.Platform.Tracking;

public readonly record struct AnchorStatusChange(AnchorObserver Anchor, TrackingStatus Status, TrackingStatusDetail Detail);
