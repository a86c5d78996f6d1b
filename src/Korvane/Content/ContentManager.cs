using Korvane.App;
using Korvane.AR;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The single owner of the runtime content objects: one augmentation per augmentation definition
/// and one package per content package definition. It listens to the augmentations' lifecycle and
/// placement, decides which one counts as centred, keeps at most <see cref="MaxLoadedAugmentations"/>
/// loaded (unloading the oldest not on show), passes named events on to the augmentations, and moves every
/// augmentation after its anchor once a frame.
/// </summary>
public sealed partial class ContentManager : BaseManager<ContentManager>, IContentManager, IContentState, IAugmentationSource
{
    public const int DefaultMaxLoadedAugmentations = 8;

    private readonly List<ContentBehaviour> _content = [];
    private readonly List<AugmentationBehaviour> _augmentations = [];
    private readonly List<BundleBehaviour> _bundles = [];
    private readonly Dictionary<AugmentationDefinition, AugmentationBehaviour> _augmentationDict = [];
    private readonly Dictionary<string, AugmentationBehaviour> _augmentationIdDict = new(StringComparer.Ordinal);
    private readonly Dictionary<BundleDefinition, BundleBehaviour> _bundleDict = [];
    private readonly Dictionary<string, BundleBehaviour> _bundleIdDict = new(StringComparer.Ordinal);
    private readonly List<AugmentationBehaviour> _loadedAugmentations = [];
    private readonly HashSet<AugmentationBehaviour> _subscribed = [];
    private readonly List<ShownContent> _shownWhenPaused = [];
    private SceneObject? _augmentationsRoot;
    private SceneObject? _bundlesRoot;
    private IGyroscope? _gyroscope;
    private bool _appRunning;
    private bool _dataLoaded;

    /// <summary>How many augmentations may stay loaded; the setting of the same name replaces it when the data arrives.</summary>
    public int MaxLoadedAugmentations { get; set; } = DefaultMaxLoadedAugmentations;

    /// <summary>Makes the placeholder shown at an augmentation's anchor while it loads; none shows nothing.</summary>
    public Func<World, SceneObject>? LoadingTemplate { get; set; }

    /// <summary>The content camera controller; none until the scene sets one up (the centred point then makes one here).</summary>
    public ContentCameraController? ContentCamera { get; set; }

    /// <summary>The device's motion sensors, switched on as soon as the manager is given them.</summary>
    public IGyroscope? Gyroscope
    {
        get => _gyroscope;
        set
        {
            _gyroscope = value;
            if (value is not null)
            {
                value.Enabled = true;
            }
        }
    }

    /// <summary>Whether placing content on surfaces is allowed now.</summary>
    public bool AllowPlacement { get; private set; }

    /// <summary>The augmentation shown centred or placed now.</summary>
    public AugmentationBehaviour? CenteredContent { get; set; }

    public Event OnAllContentDisabled { get; } = new();

    public Event OnContentLoadFailed { get; } = new();

    public Event<LoadableBehaviour> OnContentEnabled { get; } = new();

    public Event<LoadableBehaviour> OnContentDisabled { get; } = new();

    public Event<LoadableBehaviour> OnContentCentered { get; } = new();

    public Event<LoadableBehaviour> OnContentPlacementRequested { get; } = new();

    public Event<LoadableBehaviour> OnContentPlaced { get; } = new();

    public Event<LoadableBehaviour> OnContentAnchored { get; } = new();

    public Event OnContentPlacementCancelled { get; } = new();

    /// <summary>The content camera controller, made on this object when the scene set none up.</summary>
    public ContentCameraController CameraController => ContentCamera ??= SceneObject.GetOrAddComponent<ContentCameraController>();

    /// <summary>The application has started, is not paused, and the data's objects exist.</summary>
    public bool IsRunning => _appRunning && _dataLoaded;

    public bool IsDataLoaded => _dataLoaded;

    /// <summary>Augmentations in the order of their first enable since they were last evicted.</summary>
    public IReadOnlyList<AugmentationBehaviour> LoadedAugmentations => _loadedAugmentations;

    IReadOnlyList<LoadableBehaviour> IContentManager.ContentBehaviours => _content;

    /// <summary>The camera that draws the object: its augmentation's content camera, else the main camera.</summary>
    public static Camera? GetCameraForSceneObject(SceneObject? go) => Instance.GetContentCamera(go);

    /// <summary>Builds the augmentations and content packages of the data (a second load replaces the first's).</summary>
    public void HandleDataLoaded(AppData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Info("[ContentManager] HandleDataLoaded");
        var settings = data.Settings ?? new AppSettings();
        MaxLoadedAugmentations = settings.MaxLoadedAugmentations;
        ContentCamera?.SetupController(
            settings.ShadowDistanceMultiplierFar,
            settings.ShadowDistanceMultiplierNear,
            settings.CameraDistanceMultiplierFar,
            settings.CameraDistanceMultiplierNear,
            settings.AdaptiveSmoothing,
            settings.MaxTrackedAugmentations);

        ForgetContent();
        _augmentationsRoot = new SceneObject("Augmentations", World);
        _bundlesRoot = new SceneObject("Bundles", World);
        foreach (var definition in data.Augmentations)
        {
            if (definition is null)
            {
                continue;
            }

            var augmentation = AugmentationBehaviour.Create(definition, _augmentationsRoot.Transform, null);
            _content.Add(augmentation);
            _augmentations.Add(augmentation);
            _augmentationDict.TryAdd(definition, augmentation);
            AddById(_augmentationIdDict, definition.Id, augmentation, "augmentation");
        }

        foreach (var definition in data.Bundles)
        {
            if (definition is null)
            {
                continue;
            }

            definition.DownloadTimeout = settings.ContentDownloadTimeout;
            var bundle = BundleBehaviour.Create(definition, _bundlesRoot.Transform, null);
            _content.Add(bundle);
            _bundles.Add(bundle);
            _bundleDict.TryAdd(definition, bundle);
            AddById(_bundleIdDict, definition.Id, bundle, "content package");
        }

        _dataLoaded = true;
        if (IsInitialized)
        {
            Subscribe();
        }
    }

    /// <summary>Listens to every augmentation and initialises every content object.</summary>
    public override void Initialize()
    {
        Subscribe();
        foreach (var content in _content)
        {
            content.Initialize();
        }

        base.Initialize();
    }

    public void HandleAppStarted()
    {
        _appRunning = true;
        BroadcastEvent("on_app_started");
    }

    /// <summary>
    /// Pausing switches off every anchored or placing augmentation and remembers what was shown;
    /// resuming shows it again (a trackable's content goes off again if its target is not back in view).
    /// </summary>
    public void HandleAppToggled(bool running)
    {
        _appRunning = running;
        if (running)
        {
            BroadcastEvent("on_app_unpaused");
            EnableAllAnchoredContent();
            ShowAgain();
        }
        else
        {
            BroadcastEvent("on_app_paused");
            RememberShown();
            DisableAllContent();
        }
    }

    public void HandlePlacementAllowedValueChanged(bool allow)
    {
        Log.Warning("[ContentManager] HandlePlacementAllowedValueChanged: " + (allow ? "True" : "False"));
        AllowPlacement = allow;
    }

    public void BroadcastEvent(string eventName) => BroadcastEvent(eventName, null);

    /// <summary>Delivers the event to every augmentation, in list order; nothing before the data is loaded.</summary>
    public void BroadcastEvent(string eventName, string? eventParameter)
    {
        if (!_dataLoaded)
        {
            return;
        }

        Log.Info("[ContentManager] BroadcastEvent: " + eventName);
        foreach (var augmentation in _augmentations.ToArray())
        {
            if (!augmentation.IsDestroyed)
            {
                augmentation.HandleEvent(eventName, eventParameter);
            }
        }
    }

    /// <summary>Once a frame after the updates: every augmentation follows its anchor, then the content cameras follow.</summary>
    public void UpdateContentPositions()
    {
        foreach (var augmentation in _augmentations)
        {
            if (!augmentation.IsDestroyed)
            {
                augmentation.UpdatePosition();
            }
        }

        ContentCamera?.UpdateCameras();
    }

    /// <summary>Re-runs the enable of every anchored augmentation that is shown (it matters to hidden ones).</summary>
    public void EnableAllAnchoredContent()
    {
        foreach (var augmentation in AllAnchoredContent)
        {
            Log.Error("[ContentManager] Enable: " + augmentation.DisplayName);
            augmentation.EnableInstance();
        }
    }

    public void DisableAllContent()
    {
        foreach (var augmentation in AllAnchoredContent)
        {
            augmentation.DisableInstance();
        }

        foreach (var augmentation in AllPlacingContent)
        {
            augmentation.DisableInstance();
        }
    }

    public void HideAllContent()
    {
        foreach (var augmentation in AllAnchoredContent)
        {
            augmentation.HideInstance();
        }

        foreach (var augmentation in AllPlacingContent)
        {
            augmentation.DisableInstance();
        }
    }

    /// <summary>Places the augmentation when its definition allows placing, otherwise centres it.</summary>
    public void EnableContentById(string? id)
    {
        if (GetAugmentationBehaviour(id) is not { } augmentation)
        {
            return;
        }

        if (augmentation.AugmentationData is { Placeable: true })
        {
            augmentation.PlaceContent(false);
        }
        else
        {
            augmentation.CenterContent(false);
        }
    }

    public void LoadContentById(string? id) => GetAugmentationBehaviour(id)?.LoadInstance();

    /// <summary>Content package behaviours that are not loaded and whose latest revision is not cached.</summary>
    public List<LoadableBehaviour> GetUncachedBundles() =>
        [.. _bundles.Where(b => !b.IsDestroyed && !b.IsLoaded && !b.IsLatestCached)];

    /// <summary>The camera that draws the object: the content camera of its augmentation when it has one, else the main camera.</summary>
    public Camera? GetContentCamera(SceneObject? go) => ContentCamera is { } cameras ? cameras.GetContentCamera(go) : Camera.MainIn(World);

    LoadableBehaviour? IAugmentationSource.FindAugmentationById(string id) => GetAugmentationBehaviour(id);

    protected override void OnDestroy()
    {
        ForgetContent();
        base.OnDestroy();
    }

    private static void AddById<T>(Dictionary<string, T> table, string? id, T item, string kind)
    {
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        // Ids are kept unique by the data; should two share one, the first keeps it.
        if (!table.TryAdd(id, item))
        {
            Log.Warning($"[ContentManager] A second {kind} with the id {id}: look-ups by id find the first");
        }
    }

    private void Subscribe()
    {
        foreach (var augmentation in _augmentations)
        {
            if (!_subscribed.Add(augmentation))
            {
                continue;
            }

            augmentation.OnEnabled.AddListener(HandleContentEnable);
            augmentation.OnDisabled.AddListener(HandleContentDisabled);
            augmentation.OnCentered.AddListener(HandleContentCentered);
            augmentation.OnPlaced.AddListener(HandleContentPlaced);
            augmentation.OnAnchored.AddListener(HandleContentAnchored);
            augmentation.OnLoadFailed.AddListener(HandleContentLoadFailed);
            augmentation.OnPlacementRequested.AddListener(HandleContentPlacementRequested);
            augmentation.OnPlacementCancelled.AddListener(HandleContentPlacementCancelled);
        }
    }

    /// <summary>A second data load replaces the objects of the first, so that look-ups never answer stale ones.</summary>
    private void ForgetContent()
    {
        foreach (var augmentation in _subscribed)
        {
            augmentation.OnEnabled.RemoveListener(HandleContentEnable);
            augmentation.OnDisabled.RemoveListener(HandleContentDisabled);
            augmentation.OnCentered.RemoveListener(HandleContentCentered);
            augmentation.OnPlaced.RemoveListener(HandleContentPlaced);
            augmentation.OnAnchored.RemoveListener(HandleContentAnchored);
            augmentation.OnLoadFailed.RemoveListener(HandleContentLoadFailed);
            augmentation.OnPlacementRequested.RemoveListener(HandleContentPlacementRequested);
            augmentation.OnPlacementCancelled.RemoveListener(HandleContentPlacementCancelled);
        }

        _subscribed.Clear();
        _content.Clear();
        _augmentations.Clear();
        _bundles.Clear();
        _augmentationDict.Clear();
        _augmentationIdDict.Clear();
        _bundleDict.Clear();
        _bundleIdDict.Clear();
        _loadedAugmentations.Clear();
        _shownWhenPaused.Clear();
        CenteredContent = null;
        foreach (var root in new[] { _augmentationsRoot, _bundlesRoot })
        {
            if (root is { IsDestroyed: false })
            {
                root.Destroy();
            }
        }

        _augmentationsRoot = null;
        _bundlesRoot = null;
        _dataLoaded = false;
    }
}
