using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Starts, enables and disables the tracking platform as a whole, through its adapter.</summary>
public sealed class PlatformController : BaseController<PlatformController>, IPlatformBehaviour, IPlatformController
{
#pragma warning disable IDE1006 // the fields and events keep the names scene set-up binds
    /// <summary>The AR camera; the adapter puts the tracking layer's camera component on it.</summary>
    public Camera? deviceCamera { get; set; }

    public Event onPlatformEnabled { get; } = new();

    public Event onPlatformDisabled { get; } = new();

    public BoolEvent onPlatformPaused { get; } = new();

    public StringEvent onPlacementDetected { get; } = new();
#pragma warning restore IDE1006

    public int MaxTrackedAugmentations => throw new NotImplementedException();

    public string ARFeatureSet => throw new NotImplementedException();

    public string WorldCenterMode => throw new NotImplementedException();

    public bool IsDeviceWorldCenter => throw new NotImplementedException();

    /// <summary>A start was asked for before the platform was initialised.</summary>
    public bool IsStartRequested => throw new NotImplementedException();

    public bool IsPlatformInitialized => throw new NotImplementedException();

    public bool IsPlatformRunning => throw new NotImplementedException();

    public bool IsPlatformEnabled => throw new NotImplementedException();

    public SceneObject? FaceAnchorGO => throw new NotImplementedException();

    public SceneObject? FaceMaskGO => throw new NotImplementedException();

    public void SetupController(string? arFeatureSet, string? worldCenterMode, int maxTrackedAugmentations) => throw new NotImplementedException();

    public void StartPlatform() => throw new NotImplementedException();

    public void InitializePlatform() => throw new NotImplementedException();

    public void EnablePlatform(bool enable) => throw new NotImplementedException();

    public void ResetPlatform() => throw new NotImplementedException();

    public void HandlePlatformInitialized() => throw new NotImplementedException();

    public void HandlePlatformPaused(bool paused) => throw new NotImplementedException();

    public void HandlePlatformEnabled() => throw new NotImplementedException();

    public void HandlePlatformDisabled() => throw new NotImplementedException();

    public void SetFaceAnchorGO(SceneObject? anchor) => throw new NotImplementedException();

    public void SetFaceMaskGO(SceneObject? mask) => throw new NotImplementedException();
}
