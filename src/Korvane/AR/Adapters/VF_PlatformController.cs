using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>The platform adapter over the tracking session: lifecycle, camera component, world centre.</summary>
public sealed class VF_PlatformController : Component, IPlatformBehaviour
{
    private PlatformController? _controller;
    private TrackingSession? _session;

    public bool IsPlatformInitialized { get; private set; }

    public bool IsPlatformRunning { get; private set; }

    public bool IsPlatformEnabled { get; private set; }

    /// <summary>
    /// The last initialisation ended with an error: the platform counts as initialised but will not
    /// run, so whoever waits for <see cref="IsPlatformRunning"/> must stop waiting and tell the user
    /// (the platform controller answers it as <c>IPlatformController.HasPlatformFailed</c>).
    /// </summary>
    public bool HasPlatformFailed { get; private set; }

    /// <summary>What the last initialisation answered; <see cref="TrackingInitError.None"/> on success.</summary>
    public TrackingInitError InitializationError { get; private set; }

    /// <summary>Raised when an initialisation fails, with the error's name.</summary>
    public Event<string> OnInitializationFailed { get; } = new();

    private TrackingSession Session => _session ??= TrackingSession.For(World);

    public void InitializePlatform()
    {
        if (Session.IsInitialized)
        {
            Session.Deinitialize();
        }

        Log.Info("[VF_PlatformController] Fusion Mode Set to: " + Session.FusionMode);
        EnsureCamera();
        if (!Session.IsInitialized)
        {
            Session.Initialize();
        }
    }

    public void EnablePlatform(bool enable)
    {
        if (!IsPlatformInitialized)
        {
            return;
        }

        IsPlatformEnabled = enable;
        var camera = EnsureCamera();
        if (camera is null)
        {
            return;
        }

        // Enabling the camera component starts the session, disabling it stops it.
        camera.Enabled = enable;
        foreach (var child in camera.Transform.Children.ToList())
        {
            child.SceneObject.SetActive(enable);
        }
    }

    public void ResetPlatform()
    {
        if (IsPlatformInitialized)
        {
            Log.Info("[VF_PlatformController] ResetPlatform: the tracking session cannot be reset");
        }
    }

    protected override void Awake()
    {
        _controller = GetComponent<PlatformController>();
        Session.Initialized.AddListener(OnInitialized);
        Session.Started.AddListener(OnStarted);
        Session.Paused.AddListener(OnPaused);
        Session.Stopped.AddListener(OnStopped);
    }

    protected override void OnDestroy()
    {
        Session.Initialized.RemoveListener(OnInitialized);
        Session.Started.RemoveListener(OnStarted);
        Session.Paused.RemoveListener(OnPaused);
        Session.Stopped.RemoveListener(OnStopped);
    }

    /// <summary>The session's camera component, added to the controller's AR camera when missing.</summary>
    private TrackingCamera? EnsureCamera()
    {
        if (Session.Camera is { IsDestroyed: false } existing)
        {
            return existing;
        }

        var deviceCamera = _controller?.DeviceCamera;
        if (deviceCamera is null || deviceCamera.IsDestroyed)
        {
            Log.Error("[VF_PlatformController] No AR camera to put the tracking camera on");
            return null;
        }

        return deviceCamera.SceneObject.GetOrAddComponent<TrackingCamera>();
    }

    private void OnInitialized(TrackingInitError error)
    {
        InitializationError = error;
        HasPlatformFailed = error != TrackingInitError.None;
        if (HasPlatformFailed)
        {
            Log.Error("[VF_PlatformController] " + error);
        }

        Log.Info("[VF_PlatformController] OnInitialized: " + (HasPlatformFailed ? "failed with " + error : "initialized"));
        IsPlatformInitialized = true;
        IsPlatformRunning = false;
        IsPlatformEnabled = false;
        if (EnsureCamera() is { } camera)
        {
            camera.Enabled = false;
        }

        // The mode is applied whether or not a target is tracked now: a first-target world with
        // nothing in view takes the first target tracked from now on as its centre.
        var mode = _controller?.IsDeviceWorldCenter ?? true ? WorldCenterMode.Device : WorldCenterMode.FirstTarget;
        Session.SetWorldCenter(mode, Session.TrackedObservers.FirstOrDefault());
        Log.Info("[VF_PlatformController] SetWorldCenterMode: " + mode);

        if (HasPlatformFailed)
        {
            // Enabling could not start anything; the failure is reported instead.
            OnInitializationFailed.Invoke(error.ToString());
            return;
        }

        if (_controller is { IsStartRequested: true })
        {
            _controller.EnablePlatform(true);
        }
    }

    private void OnStarted()
    {
        IsPlatformRunning = true;
        IsPlatformEnabled = true;
        if (Session.Camera is { } camera)
        {
            var layer = camera.SceneObject.Layer;
            foreach (var child in camera.Transform.Children)
            {
                SetLayer(child, layer);
            }
        }

        var fusion = Session.FusionMode;
        Log.Info("[VF_PlatformController] OnStarted: Fusion Mode: " + fusion);
        if (fusion == FusionMode.SdkSensorFusion)
        {
            _controller?.OnPlacementDetected.Invoke("PlacementNotUpdated");
        }
        else if (fusion == FusionMode.VisionOnly)
        {
            _controller?.OnPlacementDetected.Invoke("PlacementNotAvailable");
        }

        _controller?.HandlePlatformEnabled();
    }

    private void OnPaused(bool paused)
    {
        Log.Info("[VF_PlatformController] OnPaused: " + (paused ? "True" : "False"));
        IsPlatformRunning = !paused;
        _controller?.HandlePlatformPaused(paused);
    }

    /// <summary>The session stops when the camera component is disabled or the session is deinitialised.</summary>
    private void OnStopped()
    {
        var wasRunning = IsPlatformRunning;
        IsPlatformRunning = false;
        IsPlatformEnabled = false;
        if (wasRunning)
        {
            _controller?.HandlePlatformDisabled();
        }
    }

    private static void SetLayer(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        foreach (var child in transform.Children)
        {
            SetLayer(child, layer);
        }
    }
}
