using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Base of the tracker adapters: follows the session's lifecycle.</summary>
public abstract class VF_Tracker : Component, ITracker
{
    private TrackingSession? _session;

    /// <summary>Image tracking works everywhere; device and surface tracking need a device pose.</summary>
    public virtual bool IsTrackerSupported => true;

    public abstract bool IsTrackerEnabled { get; }

    /// <summary>The session is started and not paused.</summary>
    public bool IsRunning { get; private set; }

    public FusionMode FusionType { get; private set; }

    /// <summary>The state last asked for.</summary>
    protected bool ShouldBeEnabled { get; set; }

    protected TrackingSession Session => _session ??= TrackingSession.For(World);

    public virtual void EnableTracker(bool enable)
    {
    }

    protected override void Awake()
    {
        Session.Initialized.AddListener(OnInitialized);
        Session.Started.AddListener(OnStarted);
        Session.Paused.AddListener(OnPaused);
        Session.Stopped.AddListener(OnStopped);

        // Attached after the session came up: take its state as it is now.
        if (Session.IsInitialized)
        {
            FusionType = Session.FusionMode;
        }

        IsRunning = Session.IsRunning;
    }

    protected override void OnDestroy()
    {
        Session.Initialized.RemoveListener(OnInitialized);
        Session.Started.RemoveListener(OnStarted);
        Session.Paused.RemoveListener(OnPaused);
        Session.Stopped.RemoveListener(OnStopped);
    }

    protected virtual void OnInitialized(TrackingInitError error)
    {
        if (error != TrackingInitError.None)
        {
            Log.Error("[VF_Tracker] " + error);
        }

        FusionType = Session.FusionMode;
    }

    protected virtual void OnStarted()
    {
        Log.Warning("[VF_Tracker] OnTrackerStarted: " + Name);
        IsRunning = true;
    }

    protected virtual void OnPaused(bool paused)
    {
        Log.Warning("[VF_Tracker] OnPaused: " + Name + " " + (paused ? "True" : "False"));
        IsRunning = !paused;
    }

    protected virtual void OnStopped() => IsRunning = false;
}
