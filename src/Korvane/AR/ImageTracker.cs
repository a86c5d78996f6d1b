using Korvane.AR.Adapters;
using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.AR;

/// <summary>Image targets: switched by the AR manager, owns the hint asking the user to point the camera at a target.</summary>
public sealed class ImageTracker : BaseController<ImageTracker>, IImageTracker
{
    public SceneObject? SearchingImageUI { get; set; }

    public Event OnTrackerEnabled { get; } = new();

    public Event OnTrackerDisabled { get; } = new();

    /// <summary>Whether the searching hint is shown.</summary>
    public bool ShowSerachingUI => _showSerachingUI;

    private IImageTracker? _behaviour;
    private bool _loadLastDataset;
    private int _maxTrackedAugmentations = 1;
    private bool _enableRequested;
    private bool _showSerachingUI;

    /// <summary>The adapter; tests put a recorder here without the rest of the set-up.</summary>
    internal IImageTracker? Behaviour
    {
        get => _behaviour;
        set => _behaviour = value;
    }

    /// <summary>The adapter's answer; false without one.</summary>
    public bool IsTrackerEnabled => _behaviour?.IsTrackerEnabled ?? false;

    public bool IsTrackerSupported => _behaviour?.IsTrackerSupported ?? false;

    public bool LoadLastDataset => _loadLastDataset;

    public int MaxTrackedAugmentations => _maxTrackedAugmentations;

    /// <summary>The state last asked of a supporting adapter.</summary>
    public bool IsEnableRequested => _enableRequested;

    public void SetupController(bool loadLastDataset, int maxTrackedAugmentations)
    {
        _loadLastDataset = loadLastDataset;
        _maxTrackedAugmentations = maxTrackedAugmentations;
        _behaviour = Adapter.Attach<IImageTracker, VF_ImageTracker>(this);
        UIUtilities.EnableUI(SearchingImageUI, false, true);
        _showSerachingUI = false;
        SetMaxTrackedTarget(maxTrackedAugmentations);
    }

    /// <summary>Raises the event of the resulting state on every call; a tracker that ends up disabled loses its targets.</summary>
    public void EnableTracker(bool enable)
    {
        if (_behaviour is { IsTrackerSupported: true } behaviour)
        {
            _enableRequested = enable;
            behaviour.EnableTracker(enable);
        }

        if (IsTrackerEnabled)
        {
            OnTrackerEnabled.Invoke();
            return;
        }

        // Targets the disabled tracker can no longer see must not stay shown as tracked.
        foreach (var target in ARManager.Instance.AllTargets.ToArray())
        {
            if (target is not null && !target.IsDestroyed && (target.IsTracked || target.IsExtendedTracked))
            {
                target.TrackingLost();
            }
        }

        OnTrackerDisabled.Invoke();
    }

    public void LoadTargets(TargetSetBehaviour targetSet) => _behaviour?.LoadTargets(targetSet);

    public void UnloadTargets(TargetSetBehaviour targetSet) => _behaviour?.UnloadTargets(targetSet);

    public void SetMaxTrackedTarget(int max) => _behaviour?.SetMaxTrackedTarget(max);

    public void UpdateUI(bool show)
    {
        if (show == _showSerachingUI)
        {
            return;
        }

        UIUtilities.EnableUI(SearchingImageUI, show, false);
        _showSerachingUI = show;
    }
}
