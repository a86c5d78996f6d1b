using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Image targets: switched by the AR manager, owns the hint asking the user to point the camera at a target.</summary>
public sealed class ImageTracker : BaseController<ImageTracker>, IImageTracker
{
#pragma warning disable IDE1006 // the fields and events keep the names scene set-up binds
    public SceneObject? searchingImageUI { get; set; }

    public Event onTrackerEnabled { get; } = new();

    public Event onTrackerDisabled { get; } = new();

    /// <summary>Whether the searching hint is shown.</summary>
    public bool showSerachingUI => throw new NotImplementedException();
#pragma warning restore IDE1006

#pragma warning disable CS0649 // attached by SetupController
    private IImageTracker? _behaviour;
#pragma warning restore CS0649

    /// <summary>The adapter's answer; false without one.</summary>
    public bool IsTrackerEnabled => _behaviour?.IsTrackerEnabled ?? false;

    public bool IsTrackerSupported => _behaviour?.IsTrackerSupported ?? false;

    public bool LoadLastDataset => throw new NotImplementedException();

    public int MaxTrackedAugmentations => throw new NotImplementedException();

    public void SetupController(bool loadLastDataset, int maxTrackedAugmentations) => throw new NotImplementedException();

    public void EnableTracker(bool enable) => throw new NotImplementedException();

    public void LoadTargets(TargetSetBehaviour targetSet) => _behaviour?.LoadTargets(targetSet);

    public void UnloadTargets(TargetSetBehaviour targetSet) => _behaviour?.UnloadTargets(targetSet);

    public void SetMaxTrackedTarget(int max) => _behaviour?.SetMaxTrackedTarget(max);

    public void UpdateUI(bool show) => throw new NotImplementedException();
}
