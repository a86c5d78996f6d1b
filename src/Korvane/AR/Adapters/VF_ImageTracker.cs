using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.AR.Adapters;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>Image targets in the tracking session: one observer per target definition of an enabled set.</summary>
public sealed class VF_ImageTracker : VF_Tracker, IImageTracker
{
    /// <summary>Preference key set once a set's targets were created; {0} is the set id.</summary>
    public const string CollectionLoadedKey = "collection_loaded_{0}";

    private readonly HashSet<TargetSetBehaviour> loadedSets = [];

    /// <summary>Loads and unloads asked for while the session was not running, done in order when it runs.</summary>
    private readonly List<(TargetSetBehaviour Set, bool Load)> pending = [];

    private bool isTrackerEnabled;

#pragma warning disable IDE1006 // keeps the name the adapters share
    /// <summary>Target name → the session's observer for it.</summary>
    public IReadOnlyDictionary<string, ImageTargetObserver> datasetDict => observers;
#pragma warning restore IDE1006

    private readonly Dictionary<string, ImageTargetObserver> observers = new(StringComparer.Ordinal);

    public override bool IsTrackerEnabled => isTrackerEnabled;

    public override void EnableTracker(bool enable)
    {
        foreach (var observer in observers.Values)
        {
            if (!observer.IsDestroyed)
            {
                observer.Enabled = enable;
            }
        }

        isTrackerEnabled = enable;
        shouldBeEnabled = enable;
    }

    public void LoadTargets(TargetSetBehaviour targetSet)
    {
        ArgumentNullException.ThrowIfNull(targetSet);
        if (!Session.IsRunning)
        {
            // Enabled while the tracking layer is paused (or not yet started): loaded when it runs.
            Defer(targetSet, load: true);
            return;
        }

        Load(targetSet);
    }

    public void UnloadTargets(TargetSetBehaviour targetSet)
    {
        ArgumentNullException.ThrowIfNull(targetSet);
        if (!Session.IsRunning)
        {
            Defer(targetSet, load: false);
            return;
        }

        Unload(targetSet);
    }

    public void SetMaxTrackedTarget(int max)
    {
        // The session's own configuration limits how many targets are tracked at once.
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        RunPending();
    }

    protected override void OnPaused(bool paused)
    {
        base.OnPaused(paused);
        if (!paused)
        {
            RunPending();
        }
    }

    private static bool IsCloud(TargetSetBehaviour set) =>
        set.targetSetData?.collectionType?.Contains("cloud", StringComparison.Ordinal) == true;

    private void Defer(TargetSetBehaviour set, bool load)
    {
        pending.RemoveAll(p => p.Set == set);

        // Unloading a set whose targets were never created has nothing to undo.
        if (load || loadedSets.Contains(set))
        {
            pending.Add((set, load));
        }
    }

    private void RunPending()
    {
        if (!Session.IsRunning || pending.Count == 0)
        {
            return;
        }

        var work = pending.ToList();
        pending.Clear();
        foreach (var (set, load) in work)
        {
            if (set.IsDestroyed)
            {
                continue;
            }

            // A set disabled meanwhile has replaced its load by an unload (or by nothing).
            if (load)
            {
                Load(set);
            }
            else
            {
                Unload(set);
            }
        }
    }

    private void Load(TargetSetBehaviour set)
    {
        var description = set.CachedPath;
        Log.Info("[VF_ImageTracker] LoadTargets: " + set.Name + " at " + description);
        if (IsCloud(set))
        {
            // Nothing to create here, but the set counts as loaded: its unload is still reported.
            loadedSets.Add(set);
            return;
        }

        var definitions = set.targetSetData?.targets ?? [];
        if (string.IsNullOrEmpty(description))
        {
            Log.Error("[VF_ImageTracker] Files missing: " + description);
            return;
        }

        var data = description.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)
            ? description[..^4] + ".dat"
            : description + ".dat";

        // Counted as loaded from the first target on, so that unloading removes whatever was created.
        loadedSets.Add(set);
        foreach (var definition in definitions)
        {
            var name = Key(definition);
            if (observers.TryGetValue(name, out var existing) && !existing.IsDestroyed)
            {
                Log.Info("[VF_ImageTracker] enable target " + name);
                existing.Enabled = true;
                continue;
            }

            var observer = Session.CreateImageTarget(description, name, out var error);
            if (observer is null && definition.id is { Length: > 0 } byId && byId != name)
            {
                // The dataset names its targets by definition id, which their events are matched by:
                // a display name that differs from the id must not leave the target unfound.
                observer = Session.CreateImageTarget(description, byId, out _);
                name = observer is null ? name : byId;
            }

            if (observer is null)
            {
                Log.Error("cannot find " + name);
                Log.Warning("[VF_ImageTracker] " + error);
            }
            else
            {
                observers[name] = observer;
            }

            if (!File.Exists(description) || !File.Exists(data))
            {
                Log.Error("[VF_ImageTracker] Files missing: " + description);
                return;
            }
        }

        if (set.data?.id is { } id)
        {
            World.Application.Preferences.SetInt(string.Format(CultureInfo.InvariantCulture, CollectionLoadedKey, id), 1);
        }

        foreach (var observer in Session.Observers.ToList())
        {
            foreach (var definition in definitions)
            {
                if (string.Equals(observer.TargetName, definition.id, StringComparison.Ordinal))
                {
                    Log.Info("SetupTrackableEventHandler " + observer.TargetName);
                    VF_TrackableEventHandler.SetupTrackableEventHandler(this, observer, set);
                }
            }
        }
    }

    private void Unload(TargetSetBehaviour set)
    {
        if (!loadedSets.Remove(set))
        {
            return;
        }

        Log.Info("[VF_ImageTracker] UnloadTargets: " + set.Name);
        if (IsCloud(set))
        {
            return;
        }

        foreach (var definition in set.targetSetData?.targets ?? [])
        {
            var name = Key(definition);
            if (observers.Remove(name, out var observer) && !observer.IsDestroyed)
            {
                Log.Info("[VF_ImageTracker] disable target " + name);
                observer.GetComponent<VF_TrackableEventHandler>()?.Unregister();
                Session.Destroy(observer);
            }
            else
            {
                Log.Error("[VF_ImageTracker] Target doesn't exist to disable " + name);
            }
        }
    }

    /// <summary>The name the target's object was made under: its display name, or its id when only that was in the dataset.</summary>
    private string Key(Data.TargetDefinition definition)
    {
        var name = definition.Name ?? string.Empty;
        return !observers.ContainsKey(name) && definition.id is { Length: > 0 } id && observers.ContainsKey(id) ? id : name;
    }
}
