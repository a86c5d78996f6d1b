/*
 * Drives the tracking session's camera device and remembers what has been learned about its torch
 * and autofocus. Awake subscribes to the session's Started and Paused events and loads the stored
 * capabilities; the first Started then opens the gate _isPlatformRunning, tests an unknown flash
 * and switches autofocus on. Until that gate is open, EnableCamera, SwitchAutofocus and
 * SwitchFlashTorch return without touching the device. The torch and autofocus flags hold the last
 * outcome recorded here and are not read back from the device.
 */
using System.Collections;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The session's camera device: on/off, torch, focus; remembers what the device can do.</summary>
public sealed class VF_HardwareController : Component, IHardwareBehaviour
{
    /// <summary>
    /// Holds 1 after a successful torch test and 0 after a failed one. Awake reads 0 the same as a
    /// missing key, so a device without a flash is tested again on the next run.
    /// </summary>
    public const string HasFlashKey = "HasFlash";
    public const string HasAutofocusKey = "HasAutofocus";
    public const string HasFaceCamKey = "HasFaceCam";

    private HardwareController? _controller;
    private TrackingSession? _session;
    private bool _isPlatformRunning;
    private bool _cameraOpened;
    private FlashStatus _flashStatus;
    private FocusStatus _focusStatus;
    private CameraStatus _cameraStatus;

    /// <summary>
    /// False until the session has started once, even if the device is already active.
    /// </summary>
    public bool IsCameraEnabled => _isPlatformRunning && Camera.IsActive;

    public bool IsFlashTorchEnabled { get; private set; }

    public bool IsAutofocusEnabled { get; private set; }

    public bool IsFrontFacingCamera { get; private set; }

    /// <summary>
    /// UNTESTED counts as having a flash, so this turns false only after a torch call has been
    /// refused.
    /// </summary>
    public bool HasFlash => _flashStatus != FlashStatus.NO_FLASH;

    public bool HasAutoFocus => _focusStatus != FocusStatus.NO_CONTINUOUS;

    public bool HasFrontCamera => _cameraStatus != CameraStatus.NO_FACECAM;

    /// <summary>On the desktop there is no permission dialog: the permission counts as granted once the camera has opened.</summary>
    public bool HasCameraPermission => _cameraOpened || Camera.IsActive;

    public FlashStatus FlashStatus => _flashStatus;

    public FocusStatus FocusStatus => _focusStatus;

    public CameraStatus CameraStatus => _cameraStatus;

    /// <summary>
    /// Looked up on first use and then kept, because the lookup needs the component's World.
    /// </summary>
    private TrackingSession Session => _session ??= TrackingSession.For(World);

    private CameraDevice Camera => Session.CameraDevice;

    public void EnableCamera(bool enable)
    {
        // A request for the state the camera is already in ends here, so it neither restarts the
        // device nor clears the torch flag.
        if (!_isPlatformRunning || IsCameraEnabled == enable)
        {
            return;
        }

        Log.Info("[VF_HardwareController] EnableCamera: " + (enable ? "True" : "False"));
        if (enable)
        {
            Camera.Start();
            // Must follow Start: SwitchAutofocus does nothing while the camera is inactive.
            SwitchAutofocus(true);
        }
        else
        {
            Camera.Stop();
        }

        // Cleared in both directions, as a flag only; no torch call is made.
        IsFlashTorchEnabled = false;
    }

    public void SwitchAutofocus(bool enable)
    {
        if (!_isPlatformRunning || !IsCameraEnabled)
        {
            return;
        }

        if (!enable)
        {
            Log.Info("[VF_HardwareController] Disabling continuous autofocus (enabling normal focus mode).");
            Camera.SetFocusMode(FocusMode.Normal);
            IsAutofocusEnabled = false;
            return;
        }

        // The device answers whether it accepted the mode; a refusal falls through to normal focus
        // below.
        if (Camera.SetFocusMode(FocusMode.ContinuousAuto))
        {
            IsAutofocusEnabled = true;
            return;
        }

        Log.Warning("[VF_HardwareController] Failed to enable continuous autofocus, switching to normal focus mode");
        Camera.SetFocusMode(FocusMode.Normal);
        IsAutofocusEnabled = false;
        // HasAutoFocus answers false from here on, but a later SwitchAutofocus(true) still asks
        // the device again.
        _focusStatus = FocusStatus.NO_CONTINUOUS;
    }

    public void SwitchFlashTorch(bool enable)
    {
        if (!_isPlatformRunning || !IsCameraEnabled)
        {
            return;
        }

        if (Camera.SetTorch(enable))
        {
            Log.Info("[VF_HardwareController] Successfully turned flash " + (enable ? "True" : "False"));
            IsFlashTorchEnabled = enable;
            return;
        }

        Log.Error("[VF_HardwareController] Failed to set the flash torch " + (enable ? "True" : "False"));
        IsFlashTorchEnabled = false;
        // OnStarted tests only an UNTESTED flash, so a refusal here also rules out a new test by
        // this component.
        _flashStatus = FlashStatus.NO_FLASH;
    }

    public IEnumerator SwitchFrontCam(bool enable)
    {
        Log.Error("SwitchFrontCam Not supported");
        // Makes the method an iterator, so even the error above is logged only once a caller steps
        // through it.
        yield break;
    }

    public IEnumerator TriggerAutofocusEvent()
    {
        Camera.SetFocusMode(FocusMode.TriggeredAuto);
        yield return new WaitForSeconds(1.5f);
        // The flag is read after the 1.5 seconds, so an autofocus switch made during the wait
        // decides which mode is restored.
        Camera.SetFocusMode(IsAutofocusEnabled ? FocusMode.ContinuousAuto : FocusMode.Normal);
    }

    /// <summary>Stops the camera, waits two frames and forgets the facing and the torch; for callers that need a fresh camera.</summary>
    public IEnumerator RestartCamera()
    {
        // The device is left stopped at the end; starting it again is up to the caller.
        Camera.Stop();
        yield return null;
        yield return null;
        IsFrontFacingCamera = false;
        IsFlashTorchEnabled = false;
    }

    protected override void Awake()
    {
        _controller = GetComponent<HardwareController>();
        Session.Started.AddListener(OnStarted);
        Session.Paused.AddListener(OnPaused);

        // Read before the first notification can arrive, so a known flash is never tested again.
        var preferences = World.Application.Preferences;
        _flashStatus = preferences.GetInt(HasFlashKey, 0) == 1 ? FlashStatus.HAS_FLASH : FlashStatus.UNTESTED;
        _focusStatus = preferences.GetInt(HasAutofocusKey, 0) == 1 ? FocusStatus.HAS_CONTINUOUS : FocusStatus.UNTESTED;
        _cameraStatus = preferences.GetInt(HasFaceCamKey, 0) == 1 ? CameraStatus.HAS_FACECAM : CameraStatus.UNTESTED;
    }

    protected override void OnDestroy()
    {
        Session.Started.RemoveListener(OnStarted);
        Session.Paused.RemoveListener(OnPaused);
    }

    private void OnStarted()
    {
        // Has to be set before SwitchAutofocus at the end of this method, which would otherwise
        // return at once.
        _isPlatformRunning = true;
        // Only ever adds: once the camera has been seen active, the permission stays granted after
        // it stops.
        _cameraOpened |= Camera.IsActive;
        if (_flashStatus == FlashStatus.UNTESTED)
        {
            // The test really lights the torch, so it is switched off again below unless it is
            // meant to be on.
            var hasFlash = Camera.SetTorch(true);
            _flashStatus = hasFlash ? FlashStatus.HAS_FLASH : FlashStatus.NO_FLASH;
            World.Application.Preferences.SetInt(HasFlashKey, hasFlash ? 1 : 0);
            if (hasFlash && !IsFlashTorchEnabled)
            {
                Camera.SetTorch(false);
            }
        }

        _controller?.HandleCameraStateChanged();
        SwitchAutofocus(true);
    }

    private void OnPaused(bool paused)
    {
        if (paused)
        {
            IsFlashTorchEnabled = false;
            return;
        }

        _cameraOpened |= Camera.IsActive;
        if (_isPlatformRunning)
        {
            // Sets the recorded focus mode on the device again after a pause; going past
            // SwitchAutofocus leaves the flag and the focus status as they were.
            Camera.SetFocusMode(IsAutofocusEnabled ? FocusMode.ContinuousAuto : FocusMode.Normal);
        }
    }
}
