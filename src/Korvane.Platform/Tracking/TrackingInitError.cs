namespace Korvane.Platform.Tracking;

/// <summary>The outcome of initialising a tracking session; <see cref="None"/> on success.</summary>
public enum TrackingInitError
{
    None = 0,

    /// <summary>The session was given no backend to track with.</summary>
    NoBackend,

    /// <summary>The camera could not be opened.</summary>
    CameraUnavailable,

    /// <summary>The user refused access to the camera.</summary>
    CameraAccessDenied,

    /// <summary>This device cannot track (missing sensors or features).</summary>
    DeviceNotSupported,

    /// <summary>Anything else that stopped the backend from starting.</summary>
    InitializationFailed,
}
