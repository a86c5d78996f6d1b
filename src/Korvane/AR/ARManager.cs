/*
 * Drives tracking from three run flags and three lists: target sets, their targets, and
 * trackables. HandleDataLoaded configures the attached controllers and trackers, fills the lists
 * and subscribes to the created behaviours. The platform, application, placement and target-set
 * handlers then change state and call UpdateTrackers, which derives the needs afresh from that
 * state and passes them to the trackers. Founds and losses arrive through the subscribed
 * listeners, re-evaluate device tracking and go out again as events. Update runs the search clock,
 * while UpdateTrackablePositions and then UpdateAttachedContent must be called by the frame loop.
 */
using Korvane.App;
using System.Numerics;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.AR;

/// <summary>
/// The orchestrator of tracking: creates the target sets and targets from the data, decides which
/// trackers run, routes founds and losses to its listeners and the colour-mark decoder, times the
/// search and forwards placement requests and named events.
/// </summary>
public sealed class ARManager : BaseManager<ARManager>, IARManager, ITargetSetSource
{
    /// <summary>
    /// Nullable like the controllers, decoders and trackers below: their uses here are
    /// null-guarded, so a missing part is skipped and the rest of the manager still works.
    /// </summary>
    public Camera? DeviceCamera { get; set; }

    public PlatformController? Platform { get; set; }

    public HardwareController? Hardware { get; set; }

    public IQRCodeDecoder? QrCodeDecoder { get; set; }

    public IZelMarkDecoder? ZelMarkDecoder { get; set; }

    public ImageTracker? ImageTracker { get; set; }

    public DeviceTracker? DeviceTracker { get; set; }

    public SurfaceTracker? SurfaceTracker { get; set; }

    public FaceTracker? FaceTracker { get; set; }

    /// <summary>Answers whether content is anchored, placed or centred; none until the content manager exists.</summary>
    public IContentState? ContentState { get; set; }

    /// <summary>
    /// Raised only while running, and after the trackers have been switched for the newly enabled
    /// set.
    /// </summary>
    public Event<LoadableBehaviour> OnTargetSetEnabled { get; } = new();

    /// <summary>
    /// Raised as the last step of a found, so listeners see the search timer at zero and a running
    /// cloud search already ended.
    /// </summary>
    public Event<LoadableBehaviour> OnTrackingFound { get; } = new();

    public Event<LoadableBehaviour> OnTrackingLost { get; } = new();

    /// <summary>
    /// X carries the position damping and Y the rotation damping; a loss sends zero for both.
    /// </summary>
    public Event<Vector2> OnCameraDampingRequested { get; } = new();

    /// <summary>
    /// Can be raised repeatedly: the timer starts again from zero after each time-out as long as
    /// the user is still searching.
    /// </summary>
    public Event OnSearchTimedOut { get; } = new();

    public BoolEvent OnPlacementAllowedValueChanged { get; } = new();

    /// <summary>The search time-out until the settings arrive, in seconds.</summary>
    public const float DefaultSearchingTrackableTimeout = 45f;

    private readonly List<TargetSetBehaviour> _targetSets = [];
    private readonly List<TargetBehaviour> _targets = [];
    /// <summary>
    /// Holds the same objects as _targets, typed more generally; named events, frame updates and
    /// the found and lost listeners go through this list, so a target must be added to both.
    /// </summary>
    private readonly List<TrackableBehaviour> _trackables = [];
    private TargetSetBehaviour? _cloudTargetSet;
    /// <summary>
    /// Scene object whose transform is handed to each created target set; a data load destroys the
    /// old one and makes a new one.
    /// </summary>
    private SceneObject? _trackablesParent;
    private float _searchingTimer;
    private float _searchingTrackableTimeout = DefaultSearchingTrackableTimeout;
    private bool _platformRunning;
    private bool _appRunning;
    private bool _dataLoaded;

    /// <summary>The platform runs, the application runs and is not paused, and the data's objects exist.</summary>
    public bool IsRunning => _platformRunning && _appRunning && _dataLoaded;

    public bool IsPlatformRunning => _platformRunning;

    public bool IsAppRunning => _appRunning;

    public bool IsDataLoaded => _dataLoaded;

    /// <summary>Seconds the user has been searching without success.</summary>
    public float SearchingTimer => _searchingTimer;

    /// <summary>Seconds of searching before <see cref="OnSearchTimedOut"/>; 0 or less means no time-out.</summary>
    public float SearchingTrackableTimeout => _searchingTrackableTimeout;

    /// <summary>The last enabled target set searched in the cloud, until a found ends its search.</summary>
    public TargetSetBehaviour? CloudTargetSet => _cloudTargetSet;

    public bool IsAnyTargetSetEnabled => _targetSets.Exists(s => s.IsLoaded && s.IsEnabled);

    public bool IsAnyTargetSetMarkedToShow => _targetSets.Exists(s => s.TargetSetData?.ShowInTrovary ?? false);

    public bool IsAnyTargetTracked => _targets.Exists(t => t.IsTracked);

    public bool WasAnyTargetTracked => _targets.Exists(t => t.WasTracked);

    public bool EverAnyTargetTracked => _targets.Exists(t => t.EverTracked);

    public bool IsAnyTrackableTracked => _trackables.Exists(t => t.IsTracked);

    public bool WasAnyTTracked => _trackables.Exists(t => t.WasTracked);

    public bool EverAnyTrackableTracked => _trackables.Exists(t => t.EverTracked);

    /// <summary>
    /// Image and surface tracking exclude each other: an anchor request makes this false and, while
    /// running, IsSurfaceTrackingNeeded true.
    /// </summary>
    public bool IsImageTrackingNeeded => IsRunning && IsAnyTargetSetEnabled && !IsAnchorRequested;

    /// <summary>
    /// One reason is enough: a tracked target whose data asks for it, the tracker's own always-on
    /// setting, or an anchor request. The first depends on which targets are tracked, so the value
    /// has to be read again after each found and loss.
    /// </summary>
    public bool IsDeviceTrackingNeeded =>
        IsRunning
        && (_targets.Exists(t => t.IsTracked && (t.TargetData?.RequireDeviceTracking ?? false))
            || (DeviceTracker?.AlwaysUseDeviceTracker ?? false)
            || IsAnchorRequested);

    public bool IsSurfaceTrackingNeeded => IsRunning && IsAnchorRequested;

#pragma warning disable CA1822 // part of the set of needs the trackers are chosen by; face tracking is never switched on
    public bool IsFaceTrackingNeeded => false;
#pragma warning restore CA1822

    public IReadOnlyList<TargetSetBehaviour> AllTargetSets => _targetSets;

    public IReadOnlyList<TargetBehaviour> AllTargets => _targets;

    public IReadOnlyList<TrackableBehaviour> AllTrackables => _trackables;

    /// <summary>The target sets that are loaded, enabled or not.</summary>
    public List<TargetSetBehaviour> EnabledTargetSets => _targetSets.FindAll(s => s.IsLoaded);

    public List<TargetBehaviour> TrackedTargets => _targets.FindAll(t => t.IsTracked);

    public List<TrackableBehaviour> TrackedTrackables => _trackables.FindAll(t => t.IsTracked);

    IReadOnlyList<LoadableBehaviour> IARManager.Targets => AllTargets;

    IReadOnlyList<LoadableBehaviour> IARManager.TargetSets => AllTargetSets;

    /// <summary>
    /// A missing surface tracker counts as no request, which leaves image tracking free to run.
    /// </summary>
    private bool IsAnchorRequested => SurfaceTracker?.IsAnchorRequested ?? false;

    private bool IsAnyContentAnchored => ContentState?.IsAnyContentAnchored ?? false;

    private bool IsAnyContentPlaced => ContentState?.IsAnyContentPlaced ?? false;

    private bool IsAnyContentCentered => ContentState?.IsAnyContentCentered ?? false;

    /// <summary>
    /// A null definition becomes a null id, for which FindById answers null, so callers need no
    /// check of their own.
    /// </summary>
    public TargetSetBehaviour? GetTargetSetBehaviour(CollectionDefinition? definition) => GetTargetSetBehaviour(definition?.Id);

    public TargetSetBehaviour? GetTargetSetBehaviour(string? id) => FindById(_targetSets, id);

    /// <summary>Scenes attach the target sets they name through this.</summary>
    LoadableBehaviour? ITargetSetSource.FindTargetSetById(string id) => GetTargetSetBehaviour(id);

    public TargetBehaviour? GetTargetBehaviour(TargetDefinition? definition) => GetTargetBehaviour(definition?.Id);

    public TargetBehaviour? GetTargetBehaviour(string? id) => FindById(_targets, id);

    public TrackableBehaviour? GetTrackableBehaviour(TrackableDefinition? definition) => GetTrackableBehaviour(definition?.Id);

    public TrackableBehaviour? GetTrackableBehaviour(string? id) => FindById(_trackables, id);

    public void BroadcastEvent(string eventName) => BroadcastEvent(eventName, null);

    /// <summary>Delivers a named event to every trackable, in list order; nothing before the data is loaded.</summary>
    public void BroadcastEvent(string eventName, string? eventParameter)
    {
        // Tests only the data flag, not IsRunning: on_app_paused is sent after _appRunning has
        // become false and must still get through.
        if (!_dataLoaded)
        {
            return;
        }

        Log.Info("[ARManager] BroadcastEvent: " + eventName);
        foreach (var trackable in _trackables)
        {
            // Destroyed trackables stay in the list until ForgetTrackables clears it, so they are
            // skipped here. The list must not change during the loop: a handler that led to a new
            // data load would make the enumeration throw.
            if (!trackable.IsDestroyed)
            {
                trackable.HandleEvent(eventName, eventParameter);
            }
        }
    }

    /// <summary>Once a frame after all updates: the trackables, then the placing anchor, follow their poses.</summary>
    public void UpdateTrackablePositions()
    {
        if (!IsRunning)
        {
            return;
        }

        foreach (var trackable in _trackables)
        {
            if (!trackable.IsDestroyed)
            {
                trackable.UpdatePosition();
            }
        }

        // The anchor comes from the surface tracker and not from the list above, so it needs its
        // own call.
        if (PlacingAnchor is { } anchor)
        {
            anchor.UpdatePosition();
        }
    }

    /// <summary>Once a frame after the content has moved: the trackables, then the placing anchor, switch their content.</summary>
    public void UpdateAttachedContent()
    {
        if (!IsRunning)
        {
            return;
        }

        foreach (var trackable in _trackables)
        {
            if (!trackable.IsDestroyed)
            {
                trackable.UpdateAttachedContent();
            }
        }

        if (PlacingAnchor is { } anchor)
        {
            anchor.UpdateAttachedContent();
        }
    }

    /// <summary>Sets the platform, camera, decoders and trackers up from the settings and creates the target sets and targets.</summary>
    public void HandleDataLoaded(AppData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Info("[ARManager] HandleDataLoaded");
        // Missing settings fall back to the defaults of AppSettings, so the set-up below runs
        // either way.
        var settings = data.Settings ?? new AppSettings();
        _searchingTrackableTimeout = settings.SearchingTrackableTimeout;
        Platform?.SetupController(settings.ArFeatureSet, settings.WorldCenterMode, settings.MaxTrackedAugmentations);
        Hardware?.SetupController(settings.AllowFrontCamera, settings.AllowFlash);
        if (QrCodeDecoder is { } qr)
        {
            qr.AllowQRDecoding = settings.AllowQRDecoding;
            qr.ShowQRButtonAtStartup = settings.ShowQRButtonAtStartup;
        }

        if (ZelMarkDecoder is { } zel)
        {
            zel.SearchingZelMarkTimeout = settings.SearchingZelMarkTimeout;
        }

        ImageTracker?.SetupController(settings.LoadLastDataset, settings.MaxTrackedAugmentations);
        DeviceTracker?.SetupController(settings.AlwaysUseDeviceTracker);
        SurfaceTracker?.SetupController(
            settings.RequireARKitCoreForPlacement,
            settings.AllowPlacementOnIOS,
            settings.AllowPlacementOnAndroid,
            settings.PlacementModeAutomatic,
            settings.PlacementRaycastOffset);
        FaceTracker?.SetupController(settings.AllowFaceTracking);

        // Must come before the lists are filled: it unsubscribes from the old trackables and
        // empties the lists, which would otherwise mix the objects of two loads.
        ForgetTrackables();
        _trackablesParent = new SceneObject("Trackables", World);
        foreach (var definition in data.Collections)
        {
            if (definition is null)
            {
                continue;
            }

            var set = TargetSetBehaviour.Create(definition, _trackablesParent.Transform);
            _targetSets.Add(set);
            foreach (var target in set.Targets)
            {
                _targets.Add(target);
                _trackables.Add(target);
            }
        }

        // Subscribing waits until the lists are complete, so a handler called from one of these
        // events can already find each set and target.
        foreach (var set in _targetSets)
        {
            set.OnLoaded.AddListener(HandleCollectionLoaded);
            set.OnUnloaded.AddListener(HandleCollectionUnloaded);
            set.OnEnabled.AddListener(HandleCollectionEnabled);
            set.OnDisabled.AddListener(HandleCollectionDisabled);
        }

        foreach (var target in _targets)
        {
            target.OnEnabled.AddListener(HandleTargetEnabled);
            target.OnDisabled.AddListener(HandleTargetDisabled);
        }

        foreach (var trackable in _trackables)
        {
            trackable.OnTrackingFound.AddListener(HandleTrackingFound);
            trackable.OnTrackingLost.AddListener(HandleTrackingLost);
        }

        // Set last, so that on a first load nothing gated on IsRunning acts on half-built lists.
        // No tracker is switched here; that happens at the next call of UpdateTrackers, for
        // example when the platform is enabled.
        _dataLoaded = true;
    }

    public void HandleAppStarted()
    {
        _appRunning = true;
        // Reaches the trackables only if the data was loaded before the application started;
        // otherwise the event is dropped, not queued.
        BroadcastEvent("on_app_started");
        if (QrCodeDecoder is { } qr)
        {
            // The start-up choice was copied from the settings by HandleDataLoaded, so it too
            // takes effect only if the data came first.
            qr.SetScanUIActive(qr.ShowQRButtonAtStartup);
        }

        Hardware?.HandleAppStarted();
    }

    /// <summary>Resuming restarts the platform and camera before choosing the trackers; pausing stops them in the reverse order.</summary>
    public void HandleAppToggled(bool running)
    {
        // Written first because UpdateTrackers reads it through IsRunning. On a pause the needs
        // all come out false, and the trackers are switched off while camera and platform are
        // still up.
        _appRunning = running;
        if (running)
        {
            Platform?.EnablePlatform(true);
            Hardware?.EnableCamera(true);
            UpdateTrackers();
            BroadcastEvent("on_app_unpaused");
        }
        else
        {
            UpdateTrackers();
            Hardware?.EnableCamera(false);
            Platform?.EnablePlatform(false);
            BroadcastEvent("on_app_paused");
        }
    }

    public void HandlePlatformEnabled()
    {
        _platformRunning = true;
        _searchingTimer = 0f;
        // Placement needs both support by the device and permission by the tracker; without a
        // surface tracker the answer is false.
        OnPlacementAllowedValueChanged.Invoke((SurfaceTracker?.IsTrackerSupported ?? false) && (SurfaceTracker?.IsPlacementAllowed ?? false));
        UpdateTrackers();
    }

    public void HandlePlatformDisabled()
    {
        _platformRunning = false;
        _searchingTimer = 0f;
        UpdateTrackers();
    }

    /// <summary>
    /// The platform could not be initialised, so it will never run: the user is told that the
    /// camera cannot be reached (the camera-access message listens to the rejection), and the
    /// application goes on without tracking.
    /// </summary>
    public void HandlePlatformFailed()
    {
        Log.Error("[ARManager] HandlePlatformFailed: the tracking platform could not be initialised; going on without AR");
        _platformRunning = false;
        // With the platform flag false no tracker is needed, so this switches them off and puts
        // the device camera back at the origin.
        UpdateTrackers();
        Hardware?.OnCameraPermissionRejected.Invoke();
    }

    public void HandleAllContentDisabled() => UpdateTrackers();

    /// <summary>
    /// Takes no action: Update and UpdateSearchingUI read the centred state from ContentState
    /// instead.
    /// </summary>
    public void HandleContentCentered(AugmentationBehaviour content)
    {
        _ = content;
    }

    public void HandlePlacementRequested(AugmentationBehaviour content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Log.Info("[ARManager] HandlePlacementRequested: " + content.DisplayName);
        _searchingTimer = 0f;
        // The request has to reach the surface tracker before UpdateTrackers, because the needs
        // are derived from its IsAnchorRequested; in the other order the trackers would be chosen
        // for the state before the request.
        SurfaceTracker?.RequestPlacementForContent(content);
        UpdateTrackers();
    }

    public void HandlePlacementCancelled()
    {
        Log.Info("[ARManager] HandlePlacementCancelled");
        // Cancelled before the trackers are chosen, for the same reason as in
        // HandlePlacementRequested: the choice reads the tracker's request state.
        SurfaceTracker?.CancelPlacementForContent();
        UpdateTrackers();
    }

    /// <summary>Switches every tracker to what is needed now; without device tracking the camera stays at the origin.</summary>
    public void UpdateTrackers()
    {
        // The needs are read together before the first tracker is switched, so a state change
        // caused by one switch cannot alter the choice for the next. While running with an enabled
        // set and an anchor requested, they are image False, device True, surface True.
        var image = IsImageTrackingNeeded;
        var device = IsDeviceTrackingNeeded;
        var surface = IsSurfaceTrackingNeeded;
        Log.Warning("[ARManager] UpdateTrackers: imageTracker: " + Flag(image) + " deviceTracker: " + Flag(device) + " surfaceTracker: " + Flag(surface) + " faceTracker: " + Flag(IsFaceTrackingNeeded));
        ImageTracker?.EnableTracker(image);
        DeviceTracker?.EnableTracker(device);
        SurfaceTracker?.EnableTracker(surface);
        FaceTracker?.EnableTracker(false);
        if (!device)
        {
            ResetDeviceCamera();
        }
    }

    public void HandleTrackingFound(TrackableBehaviour trackable)
    {
        ArgumentNullException.ThrowIfNull(trackable);
        if (!IsRunning)
        {
            return;
        }

        Log.Info("[ARManager] HandleTrackingFound: " + trackable.DisplayName);
        // Only device tracking is chosen again, since the image and surface needs do not depend on
        // tracked targets. The found target counts only if its IsTracked is already true when the
        // event is raised.
        var device = IsDeviceTrackingNeeded;
        DeviceTracker?.EnableTracker(device);
        if (!device)
        {
            ResetDeviceCamera();
        }

        if (trackable is TargetBehaviour target)
        {
            ZelMarkDecoder?.Decode(target);
        }

        // A found ends a running cloud search, whichever set the found target belongs to; a cloud
        // set that is not searching now stays remembered.
        if (_cloudTargetSet is { } cloud)
        {
            // Three cases: a destroyed set is forgotten, an enabled one is disabled and forgotten,
            // and one that is disabled already is left remembered.
            if (cloud.IsDestroyed)
            {
                _cloudTargetSet = null;
            }
            else if (cloud.IsEnabled)
            {
                // If this raises the set's OnDisabled, HandleCollectionDisabled runs
                // UpdateTrackers from here, before the reference is cleared.
                cloud.DisableInstance();
                _cloudTargetSet = null;
            }
        }

        _searchingTimer = 0f;
        OnCameraDampingRequested.Invoke(Damping(trackable.TrackableData));
        OnTrackingFound.Invoke(trackable);
    }

    public void HandleTrackingLost(TrackableBehaviour trackable)
    {
        ArgumentNullException.ThrowIfNull(trackable);
        if (!IsRunning)
        {
            return;
        }

        Log.Info("[ARManager] HandleTrackingLost: " + trackable.DisplayName);
        // The lost target may have been the only one that required device tracking; another
        // tracked target that requires it keeps the tracker on.
        DeviceTracker?.EnableTracker(IsDeviceTrackingNeeded);
        OnCameraDampingRequested.Invoke(Vector2.Zero);
        OnTrackingLost.Invoke(trackable);
    }

    public void HandleCollectionEnabled(LoadableBehaviour set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!IsRunning)
        {
            return;
        }

        Log.Info("[ARManager] HandleCollectionEnabled: " + set.DisplayName);
        // The latest enabled cloud set replaces the one before; enabling a set of another type
        // leaves the remembered one in place.
        if (set is TargetSetBehaviour targetSet && IsCloud(targetSet))
        {
            _cloudTargetSet = targetSet;
        }

        UpdateTrackers();
        OnTargetSetEnabled.Invoke(set);
    }

    /// <summary>
    /// Leaves _cloudTargetSet alone: a found checks whether the remembered set is enabled before it
    /// acts on it.
    /// </summary>
    public void HandleCollectionDisabled(LoadableBehaviour set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!IsRunning)
        {
            return;
        }

        Log.Info("[ARManager] HandleCollectionDisabled: " + set.DisplayName);
        UpdateTrackers();
    }

    /// <summary>
    /// This handler and the three after it only log, and only while running; they switch no tracker
    /// and raise no event.
    /// </summary>
    public void HandleCollectionLoaded(LoadableBehaviour set) => LogWhileRunning("[ARManager] HandleCollectionLoaded: ", set);

    public void HandleCollectionUnloaded(LoadableBehaviour set) => LogWhileRunning("[ARManager] HandleCollectionUnloaded: ", set);

    public void HandleTargetEnabled(LoadableBehaviour target) => LogWhileRunning("[ARManager] HandleTargetEnabled: ", target);

    public void HandleTargetDisabled(LoadableBehaviour target) => LogWhileRunning("[ARManager] HandleTargetDisabled: ", target);

    /// <summary>The camera damping for a found: the own damping, or the tracking damping where the own one is 0.</summary>
    internal static Vector2 Damping(TrackableDefinition? definition)
    {
        // A missing definition counts as zero damping throughout, which gives the same result as a
        // loss.
        var t = definition?.TrackingDamping ?? 0f;
        var p = definition?.PositionDamping ?? 0f;
        var r = definition?.RotationDamping ?? 0f;
        // Each axis falls back on its own. Tracking 0.5, position 0 and rotation 0.2 give (0.5,
        // 0.2); with tracking 0 the result is (0, 0.2). An own value of 0 therefore means "use the
        // tracking damping", not "no damping", whenever the tracking damping is positive.
        return new Vector2(p == 0f && t > 0f ? t : p, r == 0f && t > 0f ? t : r);
    }

    protected override void Update()
    {
        // Comes before the run check so that the hint is also taken down when tracking stops
        // running.
        UpdateSearchingUI();
        if (!IsRunning)
        {
            return;
        }

        // Each bracket is true when its tracker is off or has found nothing, and one success ends
        // the search. With image tracking on and a target tracked the first is false; with only
        // surface tracking on and no plane yet, both are true.
        var searching = (!(ImageTracker?.IsTrackerEnabled ?? false) || !IsAnyTargetTracked)
            && (!(SurfaceTracker?.IsTrackerEnabled ?? false) || !(SurfaceTracker?.IsPlaneDetected ?? false))
            && !IsAnyContentPlaced
            && !IsAnyContentCentered;
        if (!searching || _searchingTrackableTimeout <= 0f)
        {
            // A success clears the time instead of pausing it: after 30 seconds of searching, one
            // frame with a tracked target makes the count start over.
            _searchingTimer = 0f;
            return;
        }

        _searchingTimer += Time.Delta;
        // The comparison is strict, so a time-out of 45 seconds fires on the first frame that
        // brings the sum above 45.
        if (_searchingTimer > _searchingTrackableTimeout)
        {
            // Cleared before the event, so listeners read zero and the next time-out needs a full
            // period again.
            _searchingTimer = 0f;
            OnSearchTimedOut.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        ForgetTrackables();
        base.OnDestroy();
    }

    /// <summary>
    /// A destroyed anchor is treated as none, which spares both frame methods the check.
    /// </summary>
    private AnchorBehaviour? PlacingAnchor => SurfaceTracker?.PlacementAnchor is { IsDestroyed: false } anchor ? anchor : null;

    /// <summary>The hint to point the camera at a target shows while that is what the user should do.</summary>
    private void UpdateSearchingUI()
    {
        if (ImageTracker is not { } tracker)
        {
            return;
        }

        // A tracked target alone does not hide the hint; some content must be anchored too. An
        // enabled surface tracker hides it whatever the targets do, since the user is then placing
        // content.
        var show = IsRunning
            && tracker.IsTrackerEnabled
            && IsAnyTargetSetEnabled
            && (!IsAnyTargetTracked || !IsAnyContentAnchored)
            && !IsAnyContentCentered
            && !(SurfaceTracker?.IsTrackerEnabled ?? false);
        // Compared with the tracker's own state, so the UI is touched only when the two differ and
        // not on each frame.
        if (show != tracker.ShowSerachingUI)
        {
            tracker.UpdateUI(show);
        }
    }

    private void ResetDeviceCamera()
    {
        if (DeviceCamera is { IsDestroyed: false } camera)
        {
            camera.Transform.Position = Vector3.Zero;
            camera.Transform.Rotation = Quaternion.Identity;
        }
    }

    private void LogWhileRunning(string text, LoadableBehaviour behaviour)
    {
        // Checked before the run state, so a null argument throws even while nothing is running.
        ArgumentNullException.ThrowIfNull(behaviour);
        if (IsRunning)
        {
            Log.Info(text + behaviour.DisplayName);
        }
    }

    /// <summary>A second data load replaces the objects of the first, so that look-ups never answer stale ones.</summary>
    private void ForgetTrackables()
    {
        // Unsubscribing keeps a late found or loss of an old trackable from reaching this manager
        // after its replacement.
        foreach (var trackable in _trackables)
        {
            trackable.OnTrackingFound.RemoveListener(HandleTrackingFound);
            trackable.OnTrackingLost.RemoveListener(HandleTrackingLost);
        }

        _targetSets.Clear();
        _targets.Clear();
        _trackables.Clear();
        _cloudTargetSet = null;
        if (_trackablesParent is { IsDestroyed: false } parent)
        {
            // Destroyed only after the lists are empty, so a handler called during the destruction
            // finds none of the old objects.
            parent.Destroy();
        }

        _trackablesParent = null;
    }

    /// <summary>
    /// Matches the lower-case word anywhere in the type and respects case: "my-cloud" counts,
    /// "Cloud" does not, and missing data or a missing type means not a cloud set.
    /// </summary>
    private static bool IsCloud(TargetSetBehaviour set) =>
        set.TargetSetData?.CollectionType?.Contains("cloud", StringComparison.Ordinal) ?? false;

    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>Sets the three run flags directly, for tests of the parts that only ask whether the AR side runs.</summary>
    internal void SetRunFlags(bool platformRunning, bool appRunning, bool dataLoaded)
    {
        // Writes the flags only; the trackers keep their state until UpdateTrackers is called.
        _platformRunning = platformRunning;
        _appRunning = appRunning;
        _dataLoaded = dataLoaded;
    }

    /// <summary>
    /// A linear search in list order, so the first of several items with the same id wins; ids are
    /// compared with case.
    /// </summary>
    private static T? FindById<T>(List<T> list, string? id)
        where T : LoadableBehaviour
    {
        if (id is null)
        {
            return null;
        }

        foreach (var item in list)
        {
            // An item without data yields a null id, which cannot equal the non-null id sought, so
            // it is passed over.
            if (string.Equals(item.Data?.Id, id, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }
}
