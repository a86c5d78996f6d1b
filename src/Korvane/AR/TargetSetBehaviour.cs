using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.AR;

/// <summary>A set of image targets: downloads its dataset and loads its targets into the image tracker when enabled.</summary>
public class TargetSetBehaviour : LoadableBehaviour
{
    /// <summary>Preference holding the id of the last device set shown in the collection browser that finished loading.</summary>
    public const string LastTargetSetKey = "last_targetset_loaded";

    private readonly PictureDownload _picture = new();
    private string? _cachedPath;

    public List<TargetBehaviour> Targets { get; } = [];

    public Texture2D? ImageTexture
    {
        get => _picture.Texture;
        set => _picture.Texture = value;
    }

    public CollectionDefinition? TargetSetData => Data as CollectionDefinition;

    /// <summary>The local path of the downloaded dataset description, once loaded.</summary>
    public string? CachedPath
    {
        get => _cachedPath;
        internal set => _cachedPath = value; // tests stand in for a finished dataset download
    }

    /// <summary>The set's object under <paramref name="parent"/>, with one target per target definition, in order, beneath it.</summary>
    public static TargetSetBehaviour Create(CollectionDefinition definition, Transform? parent)
    {
        var set = Create<TargetSetBehaviour>(definition, parent, null);
        foreach (var targetDefinition in definition?.Targets ?? [])
        {
            if (targetDefinition is null)
            {
                continue;
            }

            var target = TargetBehaviour.Create(targetDefinition, set.Transform);
            target.OnTrackingFound.AddListener(set.HandleTrackingFound);
            target.OnTrackingLost.AddListener(set.HandleTrackingLost);
            set.Targets.Add(target);
        }

        return set;
    }

    public TargetBehaviour? GetTarget(string id) =>
        Targets.Find(t => t is not null && string.Equals(t.Data?.Id, id, StringComparison.Ordinal));

    /// <summary>
    /// Once every target has been seen (or does not count for the collection browser), the data
    /// hears "on_all_collection_targets_seen", again on every later found.
    /// </summary>
    public void HandleTrackingFound(TrackableBehaviour trackable)
    {
        _ = trackable;
        if (Targets.TrueForAll(Counted))
        {
            HandleEvent("on_all_collection_targets_seen", null);
        }
    }

    /// <summary>A loss changes nothing for the set.</summary>
    public void HandleTrackingLost(TrackableBehaviour trackable) => _ = trackable;

    /// <summary>
    /// Fetches the set's picture (the small one from the "targets_sm" folder when asked) and hands it
    /// to <paramref name="callback"/>, at once when it is already here. A failed download may be
    /// tried again by a later call; waiting callers are answered then.
    /// </summary>
    public void LoadImageTexture(Action<Texture2D> callback, bool small) =>
        _picture.Load(
            TargetSetData?.ImageFile,
            small,
            callback,
            Name,
            " (TargetSet)",
            onProgress: null,
            error => Log.Error("[TargetSetBehaviour] LoadImageTexture: ERROR: " + error));

    /// <summary>Loads the set's targets into the image tracker (when its dataset is here), then enables every target.</summary>
    protected override void EnableImplementationBefore()
    {
        if (IsEnabling && !string.IsNullOrEmpty(_cachedPath))
        {
            ImageTracker.Instance.LoadTargets(this);
        }
        else
        {
            Log.Error("[TargetSetBehaviour] EnableImplementation: Either Already enabled or Cached Path is null: " + Name + " : " + _cachedPath);
        }

        foreach (var target in LiveTargets())
        {
            target.EnableInstance();
        }
    }

    protected override void EnableImplementationAfter()
    {
    }

    protected override void DisableImplementation()
    {
        if (IsDisabling)
        {
            ImageTracker.Instance.UnloadTargets(this);
        }
        else
        {
            Log.Error("[TargetSetBehaviour] DisableImplementation: Target set not enabled: " + Name);
        }

        foreach (var target in LiveTargets())
        {
            target.DisableInstance();
        }
    }

    /// <summary>Fetches the set's dataset; a failed download unloads the set.</summary>
    protected override void LoadImplementation() =>
        SendLoadRequest(
            new TargetSetRequest(TargetSetData),
            path =>
            {
                Log.Info("[TargetSetBehaviour] TargetSetRequest: SUCCESS: " + path);
                var set = TargetSetData;
                if (set is { ShowInTrovary: true } && set.CollectionType?.Contains("device", StringComparison.Ordinal) == true)
                {
                    World.Application.Preferences.SetString(LastTargetSetKey, set.Id ?? string.Empty);
                }

                _cachedPath = path;
                CompleteLoading();
            },
            "[TargetSetBehaviour] LoadImplementation: ERROR: ");

    /// <summary>The downloaded dataset stays in the cache, and its path stays known.</summary>
    protected override void UnloadImplementation()
    {
    }

    /// <summary>Seen, or not one the collection browser shows.</summary>
    private static bool Counted(TargetBehaviour target)
    {
        if (target is null || target.IsDestroyed)
        {
            return true;
        }

        var set = target.TargetSet;
        return target.EverTracked
            || target.TargetData is not { ShowInTrovary: true }
            || set is null
            || set.TargetSetData is not { ShowInTrovary: true };
    }

    /// <summary>The targets that still exist, as a copy: their lifecycle may change the list.</summary>
    private TargetBehaviour[] LiveTargets() => [.. Targets.Where(t => t is not null && !t.IsDestroyed)];
}
