using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>
/// Drives the device camera (on/off, focus, torch, facing) through its adapter, keeps the camera
/// controls of the interface in step and watches the camera permission.
/// </summary>
public sealed class HardwareController : BaseController<HardwareController>
{
#pragma warning disable IDE1006 // the fields and events keep the names scene set-up binds
    public SceneObject? cameraUI { get; set; }

    public Toggle? flashToggle { get; set; }

    public Toggle? frontToggle { get; set; }

    public Event onCameraPermissionRejected { get; } = new();

    public Event onCameraEnabled { get; } = new();

    public Event onCameraDisabled { get; } = new();

    public Event onAutofocusEnabled { get; } = new();

    public Event onAutofocusDisabled { get; } = new();

    public Event onFlashEnabled { get; } = new();

    public Event onFlashDisabled { get; } = new();

    public Event onPrepareToChangeCameraDirection { get; } = new();

    public Event onFrontCameraEnabled { get; } = new();

    public Event onBackCameraEnabled { get; } = new();

    public Event onCameraStateChanged { get; } = new();
#pragma warning restore IDE1006

    public bool IsCameraEnabled => throw new NotImplementedException();

    public bool IsFlashTorchEnabled => throw new NotImplementedException();

    public bool IsAutofocusEnabled => throw new NotImplementedException();

    public bool IsFrontFacingCamera => throw new NotImplementedException();

    public bool HasFlash => throw new NotImplementedException();

    public bool HasAutoFocus => throw new NotImplementedException();

    public bool HasFrontCamera => throw new NotImplementedException();

    public bool IsSwitchingCameraDirection => throw new NotImplementedException();

    public void SetupController(bool allowFrontCamera, bool allowFlash) => throw new NotImplementedException();

    public void EnableCamera(bool enable) => throw new NotImplementedException();

    public void SwitchAutofocus(bool enable) => throw new NotImplementedException();

    public void SwitchFlashTorch(bool enable) => throw new NotImplementedException();

    public void SwitchFrontCam(bool enable) => throw new NotImplementedException();

    public void TriggerAutofocusEvent() => throw new NotImplementedException();

    public void EnforceUI() => throw new NotImplementedException();

    public void HandleCameraStateChanged() => throw new NotImplementedException();

    public void HandleAppStarted() => throw new NotImplementedException();

    public void RequestCameraAccess() => throw new NotImplementedException();

    public void ResetPermissionsRequest() => throw new NotImplementedException();

    public void HandleOnGetDataFinished(AppData data) => throw new NotImplementedException();

    public void HandleOnGetDataFailed() => throw new NotImplementedException();
}
