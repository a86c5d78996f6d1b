using System.Collections;

namespace Korvane.AR;

/// <summary>The device camera: on/off, torch, focus and facing, as the hardware adapter drives them.</summary>
public interface IHardwareBehaviour
{
    bool IsCameraEnabled { get; }

    bool IsFlashTorchEnabled { get; }

    bool IsAutofocusEnabled { get; }

    bool IsFrontFacingCamera { get; }

    bool HasFlash { get; }

    bool HasAutoFocus { get; }

    bool HasFrontCamera { get; }

    /// <summary>On the desktop the camera permission counts as granted once a camera source has opened.</summary>
    bool HasCameraPermission { get; }

    void EnableCamera(bool enable);

    void SwitchFlashTorch(bool enable);

    void SwitchAutofocus(bool enable);

    /// <summary>A routine the caller runs to its end.</summary>
    IEnumerator SwitchFrontCam(bool enable);

    /// <summary>A routine the caller runs to its end.</summary>
    IEnumerator TriggerAutofocusEvent();
}
