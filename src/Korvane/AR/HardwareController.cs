using System.Collections;
using Korvane.AR.Adapters;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.AR;

/// <summary>
/// Drives the device camera (on/off, focus, torch, facing) through its adapter, keeps the camera
/// controls of the interface in step and watches the camera permission.
/// </summary>
public sealed class HardwareController : BaseController<HardwareController>
{
    /// <summary>How long a triggered focus lasts without an adapter to run it.</summary>
    public const float FocusSeconds = 1.5f;

    public SceneObject? CameraUI { get; set; }

    public Toggle? FlashToggle { get; set; }

    public Toggle? FrontToggle { get; set; }

    public Event OnCameraPermissionRejected { get; } = new();

    public Event OnCameraEnabled { get; } = new();

    public Event OnCameraDisabled { get; } = new();

    public Event OnAutofocusEnabled { get; } = new();

    public Event OnAutofocusDisabled { get; } = new();

    public Event OnFlashEnabled { get; } = new();

    public Event OnFlashDisabled { get; } = new();

    public Event OnPrepareToChangeCameraDirection { get; } = new();

    public Event OnFrontCameraEnabled { get; } = new();

    public Event OnBackCameraEnabled { get; } = new();

    public Event OnCameraStateChanged { get; } = new();

    private IHardwareBehaviour? _behaviour;
    private bool _allowFrontCamera;
    private bool _allowFlash = true;
    private bool _isFocusing;
    private bool _switchingCamera;
    private bool _requested;
    private bool _messaging;
    private float _timeOut;
    private bool _appStarted;
    private bool _dataLoaded;
    private Routine? _permissionRoutine;

    public bool IsCameraEnabled => _behaviour?.IsCameraEnabled ?? false;

    public bool IsFlashTorchEnabled => _behaviour?.IsFlashTorchEnabled ?? false;

    public bool IsAutofocusEnabled => _behaviour?.IsAutofocusEnabled ?? false;

    public bool IsFrontFacingCamera => _behaviour?.IsFrontFacingCamera ?? false;

    public bool HasFlash => _behaviour?.HasFlash ?? false;

    public bool HasAutoFocus => _behaviour?.HasAutoFocus ?? false;

    public bool HasFrontCamera => _behaviour?.HasFrontCamera ?? false;

    public bool IsSwitchingCameraDirection => _switchingCamera;

    public bool IsFocusing => _isFocusing;

    public bool AllowFrontCamera => _allowFrontCamera;

    public bool AllowFlash => _allowFlash;

    /// <summary>Grace time in seconds before a missing camera permission is reported.</summary>
    public float CameraAccessTimeout { get; set; } = 1f;

    /// <summary>The camera permission was granted and the permission watch has ended.</summary>
    public bool IsCameraPermissionGranted { get; private set; }

    public void SetupController(bool allowFrontCamera, bool allowFlash)
    {
        _allowFrontCamera = allowFrontCamera;
        _allowFlash = allowFlash;
    }

    public void EnableCamera(bool enable)
    {
        var wasEnabled = IsCameraEnabled;
        Log.Info("[HardwareController] EnableCamera: " + Text(enable) + " IsCameraEnabled: " + Text(wasEnabled));
        if (wasEnabled == enable)
        {
            EnforceUI();
            return;
        }

        _behaviour?.EnableCamera(enable);
        if (IsCameraEnabled)
        {
            SwitchAutofocus(true);
        }

        if (IsCameraEnabled != wasEnabled)
        {
            HandleCameraStateChanged();
        }
    }

    public void SwitchAutofocus(bool enable)
    {
        if (!IsCameraEnabled)
        {
            return;
        }

        var was = IsAutofocusEnabled;
        _behaviour?.SwitchAutofocus(enable);
        if (IsAutofocusEnabled != was)
        {
            HandleCameraStateChanged();
        }
    }

    /// <summary>A request the camera cannot or need not follow only puts the toggle back to the torch's state.</summary>
    public void SwitchFlashTorch(bool enable)
    {
        if (!IsCameraEnabled || IsFlashTorchEnabled == enable)
        {
            EnforceUI();
            return;
        }

        var was = IsFlashTorchEnabled;
        _behaviour?.SwitchFlashTorch(enable);
        if (IsFlashTorchEnabled != was)
        {
            HandleCameraStateChanged();
        }
        else
        {
            // The torch did not follow (none after all): the toggle shows what the camera has.
            EnforceUI();
        }
    }

    public void SwitchFrontCam(bool enable)
    {
        if (!IsCameraEnabled || _switchingCamera)
        {
            // The toggle that asked shows the facing again.
            EnforceUI();
            return;
        }

        StartRoutine(SwitchFrontCamRoutine(enable));
    }

    /// <summary>Starts a triggered focus unless one is running.</summary>
    public void TriggerAutofocusEvent()
    {
        if (_isFocusing)
        {
            return;
        }

        StartRoutine(FocusRoutine());
    }

    public void EnforceUI()
    {
        FlashToggle?.SceneObject.SetActive(_allowFlash && HasFlash);
        FrontToggle?.SceneObject.SetActive(_allowFrontCamera && HasFrontCamera);
        UIUtilities.EnableUI(CameraUI, IsCameraEnabled, false);
        FlashToggle?.SetIsOnWithoutNotify(IsFlashTorchEnabled);
        FrontToggle?.SetIsOnWithoutNotify(IsFrontFacingCamera);
    }

    /// <summary>Once the application has started the controls follow every change; then the state events.</summary>
    public void HandleCameraStateChanged()
    {
        if (_appStarted)
        {
            EnforceUI();
        }

        OnCameraStateChanged.Invoke();
        (IsFrontFacingCamera ? OnFrontCameraEnabled : OnBackCameraEnabled).Invoke();
        (IsAutofocusEnabled ? OnAutofocusEnabled : OnAutofocusDisabled).Invoke();
        (IsFlashTorchEnabled ? OnFlashEnabled : OnFlashDisabled).Invoke();
        (IsCameraEnabled ? OnCameraEnabled : OnCameraDisabled).Invoke();
    }

    /// <summary>
    /// From now on the camera controls follow every change of the camera's state (the camera is
    /// switched off and on again with every pause, and the controls must not show a stale state).
    /// </summary>
    public void HandleAppStarted()
    {
        _appStarted = true;
        EnforceUI();
    }

    /// <summary>The platform shows its own permission dialog when the camera starts; this only starts the wait.</summary>
    public void RequestCameraAccess()
    {
        _requested = true;
        _messaging = false;
    }

    /// <summary>
    /// The retry of the camera-access message: the camera is tried again and the wait starts afresh,
    /// so that a permission still missing is reported again after the grace time.
    /// </summary>
    public void ResetPermissionsRequest()
    {
        Log.Info("[HardwareController] ResetPermissionsRequest");
        _requested = false;
        _messaging = false;
        _timeOut = 0f;
        if (IsCameraPermissionGranted)
        {
            return;
        }

        if (!IsCameraEnabled)
        {
            EnableCamera(true);
        }

        if (_permissionRoutine is null || _permissionRoutine.IsDone)
        {
            _permissionRoutine = StartRoutine(PermissionRoutine());
        }
    }

    public void HandleOnGetDataFinished(AppData? data)
    {
        _ = data;
        _dataLoaded = true;
    }

    public void HandleOnGetDataFailed() => _dataLoaded = true;

    protected override void Awake()
    {
        _behaviour = Adapter.Attach<IHardwareBehaviour, VF_HardwareController>(this);
        UIUtilities.EnableUI(CameraUI, false, true);
    }

    protected override void Start() => _permissionRoutine = StartRoutine(PermissionRoutine());

    /// <summary>Switching the object off ends the focus and switch routines before they clear their flags.</summary>
    protected override void OnDisable()
    {
        _isFocusing = false;
        _switchingCamera = false;
    }

    /// <summary>Tap to focus: a press on the camera view, not on the interface, while the AR side runs.</summary>
    protected override void Update()
    {
        if (!IsPressThisFrame(World.Input) || !IsCameraEnabled || !ARManager.Instance.IsRunning)
        {
            return;
        }

        var events = UiContext.For(World).EventSystem;
        if (events is null || !events.IsPointerOverUi())
        {
            TriggerAutofocusEvent();
        }
    }

    private static bool IsPressThisFrame(Input input)
    {
        if (input.GetPointerButtonDown(0))
        {
            return true;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && !Input.IsPinchFinger(touch.FingerId))
            {
                return true;
            }
        }

        return false;
    }

    private static string Text(bool value) => value ? "True" : "False";

    private IEnumerator PermissionRoutine()
    {
        while (!_dataLoaded)
        {
            yield return null;
        }

        while (true)
        {
            if (_behaviour?.HasCameraPermission ?? false)
            {
                IsCameraPermissionGranted = true;
                yield break;
            }

            if (!_requested)
            {
                RequestCameraAccess();
            }

            if (!_messaging && _timeOut > CameraAccessTimeout)
            {
                _messaging = true;
                OnCameraPermissionRejected.Invoke();
            }

            if (_requested && !_messaging)
            {
                _timeOut += Time.Delta;
            }

            yield return null;
        }
    }

    private IEnumerator FocusRoutine()
    {
        _isFocusing = true;
        if (_behaviour is not null)
        {
            yield return _behaviour.TriggerAutofocusEvent();
        }
        else
        {
            yield return new WaitForSeconds(FocusSeconds);
        }

        _isFocusing = false;
    }

    private IEnumerator SwitchFrontCamRoutine(bool enable)
    {
        _switchingCamera = true;
        var wasFront = IsFrontFacingCamera;
        OnPrepareToChangeCameraDirection.Invoke();
        if (_behaviour is not null)
        {
            yield return _behaviour.SwitchFrontCam(enable);
        }

        _switchingCamera = false;
        if (IsFrontFacingCamera != wasFront)
        {
            HandleCameraStateChanged();
        }
        else
        {
            // A switch the camera could not make leaves the toggle showing the real facing.
            EnforceUI();
        }
    }
}
