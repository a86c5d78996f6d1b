using System.Numerics;
using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tests.AR;

/// <summary>
/// Tracker adapters that do what they are told: the trackers fetch them from their own objects,
/// so the AR manager's choice of trackers can be seen without a tracking session.
/// </summary>
internal class FakeTrackerAdapter : Component, ITracker
{
    public bool IsTrackerEnabled { get; private set; }

    public bool IsTrackerSupported { get; set; } = true;

    public virtual void EnableTracker(bool enable) => IsTrackerEnabled = enable;
}

internal sealed class FakeImageAdapter : FakeTrackerAdapter, IImageTracker
{
    public List<string> Loaded { get; } = [];

    public void LoadTargets(TargetSetBehaviour targetSet) => Loaded.Add(targetSet.DisplayName);

    public void UnloadTargets(TargetSetBehaviour targetSet) => Loaded.Remove(targetSet.DisplayName);

    public void SetMaxTrackedTarget(int max)
    {
    }
}

internal sealed class FakeDeviceAdapter : FakeTrackerAdapter, IDeviceTracker
{
}

internal sealed class FakeSurfaceAdapter : FakeTrackerAdapter, ISurfaceTracker
{
    private SceneObject? _anchor;

    /// <summary>Where the ground is hit, or nothing.</summary>
    public Vector3? Hit { get; set; }

    public void CancelPlacementForContent()
    {
    }

    public void RequestPlacementForContent(AugmentationBehaviour content)
    {
    }

    public bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation)
    {
        hitPosition = Hit ?? Vector3.Zero;
        hitRotation = Quaternion.Identity;
        return IsTrackerEnabled && Hit is not null;
    }

    public SceneObject CreateAnchor() => _anchor is { IsDestroyed: false } ? _anchor : _anchor = new SceneObject("PlaneAnchor", World);
}

/// <summary>Records the targets whose colour mark it was asked to read.</summary>
internal sealed class FakeZelMarkDecoder : IZelMarkDecoder
{
    public float SearchingZelMarkTimeout { get; set; }

    public List<string> Decoded { get; } = [];

    public void Decode(TargetBehaviour target) => Decoded.Add(target.DisplayName);
}

internal sealed class FakeQRCodeDecoder : IQRCodeDecoder
{
    public bool AllowQRDecoding { get; set; }

    public bool ShowQRButtonAtStartup { get; set; }

    public bool? ScanUIActive { get; private set; }

    public void SetScanUIActive(bool active) => ScanUIActive = active;
}

/// <summary>The content manager's answers, set by the test.</summary>
internal sealed class FakeContentState : IContentState
{
    public bool IsAnyContentAnchored { get; set; }

    public bool IsAnyContentPlaced { get; set; }

    public bool IsAnyContentCentered { get; set; }
}
