using System.Collections;
using Korvane.Engine;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The session's camera device: on/off, torch, focus; remembers what the device can do.</summary>
public sealed class VF_HardwareController : Component, IHardwareBehaviour
{
    public bool IsCameraEnabled => throw new NotImplementedException();

    public bool IsFlashTorchEnabled => throw new NotImplementedException();

    public bool IsAutofocusEnabled => throw new NotImplementedException();

    public bool IsFrontFacingCamera => throw new NotImplementedException();

    public bool HasFlash => throw new NotImplementedException();

    public bool HasAutoFocus => throw new NotImplementedException();

    public bool HasFrontCamera => throw new NotImplementedException();

    public bool HasCameraPermission => throw new NotImplementedException();

    public void EnableCamera(bool enable) => throw new NotImplementedException();

    public void SwitchFlashTorch(bool enable) => throw new NotImplementedException();

    public void SwitchAutofocus(bool enable) => throw new NotImplementedException();

    public IEnumerator SwitchFrontCam(bool enable) => throw new NotImplementedException();

    public IEnumerator TriggerAutofocusEvent() => throw new NotImplementedException();
}
