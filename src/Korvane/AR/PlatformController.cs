using Korvane.AR.Adapters;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Starts, enables and disables the tracking platform as a whole, through its adapter.</summary>
public sealed class PlatformController : BaseController<PlatformController>, IPlatformBehaviour, IPlatformController
{
    public const string DefaultARFeatureSet = "automatic";

    public const string DefaultWorldCenterMode = "device";

    /// <summary>The AR camera; the adapter puts the tracking layer's camera component on it.</summary>
    public Camera? DeviceCamera { get; set; }

    public Event OnPlatformEnabled { get; } = new();

    public Event OnPlatformDisabled { get; } = new();

    public BoolEvent OnPlatformPaused { get; } = new();

    public StringEvent OnPlacementDetected { get; } = new();

    private IPlatformBehaviour? _behaviour;
    private string _arFeatureSet = DefaultARFeatureSet;
    private string _worldCenterMode = DefaultWorldCenterMode;
    private int _maxTrackedAugmentations = 1;
    private bool _isDeviceWorldCenter = true;
    private bool _startRequested;
    private SceneObject? _faceAnchorGO;
    private SceneObject? _faceMaskGO;

    public int MaxTrackedAugmentations => _maxTrackedAugmentations;

    public string ARFeatureSet => _arFeatureSet;

    public string WorldCenterMode => _worldCenterMode;

    public bool IsDeviceWorldCenter => _isDeviceWorldCenter;

    /// <summary>A start was asked for before the platform was initialised.</summary>
    public bool IsStartRequested => _startRequested;

    public bool IsPlatformInitialized => _behaviour?.IsPlatformInitialized ?? false;

    public bool IsPlatformRunning => _behaviour?.IsPlatformRunning ?? false;

    public bool IsPlatformEnabled => _behaviour?.IsPlatformEnabled ?? false;

    /// <summary>The adapter's initialisation failed, so the platform will not run: start-up stops waiting for it.</summary>
    public bool HasPlatformFailed => _behaviour is Adapters.VF_PlatformController { HasPlatformFailed: true };

    public SceneObject? FaceAnchorGO => _faceAnchorGO;

    public SceneObject? FaceMaskGO => _faceMaskGO;

    public void SetupController(string? arFeatureSet, string? worldCenterMode, int maxTrackedAugmentations)
    {
        _arFeatureSet = arFeatureSet ?? DefaultARFeatureSet;
        _worldCenterMode = worldCenterMode ?? DefaultWorldCenterMode;
        _maxTrackedAugmentations = maxTrackedAugmentations;
        _isDeviceWorldCenter = string.Equals(_worldCenterMode.ToLowerInvariant(), "device", StringComparison.Ordinal);
    }

    public void StartPlatform()
    {
        if (IsPlatformInitialized)
        {
            EnablePlatform(true);
            return;
        }

        _startRequested = true;
        InitializePlatform();
    }

    public void InitializePlatform()
    {
        Log.Info("[PlatformController] InitializePlatform");
        _behaviour?.InitializePlatform();
    }

    public void EnablePlatform(bool enable)
    {
        Log.Info("[PlatformController] EnablePlatform: " + (enable ? "True" : "False"));

        // Before initialisation the adapter ignores the call: the latest wish is kept for the end of
        // initialisation instead, so that a pause during start-up is not undone by a stale start.
        _startRequested = !IsPlatformInitialized && enable;
        _behaviour?.EnablePlatform(enable);
    }

    public void ResetPlatform() => _behaviour?.ResetPlatform();

    /// <summary>For adapters that report the end of initialisation: serves a pending start.</summary>
    public void HandlePlatformInitialized()
    {
        if (_startRequested)
        {
            EnablePlatform(true);
        }
    }

    /// <summary>
    /// Reported for a started platform. The adapter clears its running flag before it reports a
    /// pause, so a started (enabled) platform counts too; otherwise no pause would ever be reported.
    /// </summary>
    public void HandlePlatformPaused(bool paused)
    {
        if (IsPlatformRunning || IsPlatformEnabled)
        {
            OnPlatformPaused.Invoke(paused);
        }
    }

    public void HandlePlatformEnabled() => OnPlatformEnabled.Invoke();

    public void HandlePlatformDisabled() => OnPlatformDisabled.Invoke();

    public void SetFaceAnchorGO(SceneObject? anchor)
    {
        if (anchor is not null)
        {
            _faceAnchorGO = anchor;
        }
    }

    public void SetFaceMaskGO(SceneObject? mask)
    {
        if (mask is not null)
        {
            _faceMaskGO = mask;
        }
    }

    protected override void Awake() => _behaviour = Adapter.Attach<IPlatformBehaviour, VF_PlatformController>(this);
}
