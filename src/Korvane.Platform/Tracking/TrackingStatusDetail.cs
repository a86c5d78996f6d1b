namespace Korvane.Platform.Tracking;

/// <summary>Why a status is what it is.</summary>
public enum TrackingStatusDetail
{
    Normal = 0,
    Unknown = 1,
    Initializing = 2,
    Relocalizing = 3,
}
