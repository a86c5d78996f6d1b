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

    private readonly HashSet<TargetSetBehaviour> _loadedSets = [];

    /// <summary>Loads and unloads asked for while the session was not running, done in order when it runs.</summary>
    private readonly List<(TargetSetBehaviour Set, bool Load)> _pending = [];

    private bool _isTrackerEnabled;

    /// <summary>Target name → the session's observer for it.</summary>
    public IReadOnlyDictionary<string, ImageTargetObserver> DatasetDict => _observers;

    private readonly Dictionary<string, ImageTargetObserver> _observers = new(StringComparer.Ordinal);

    public override bool IsTrackerEnabled => _isTrackerEnabled;

    public override void EnableTracker(bool enable)
    {
        foreach (var observer in _observers.Values)
        {
            if (!observer.IsDestroyed)
            {
                observer.Enabled = enable;
            }
        }

        _isTrackerEnabled = enable;
        ShouldBeEnabled = enable;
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
        set.TargetSetData?.CollectionType?.Contains("cloud", StringComparison.Ordinal) == true;

    private void Defer(TargetSetBehaviour set, bool load)
    {
        _pending.RemoveAll(p => p.Set == set);

        // Unloading a set whose targets were never created has nothing to undo.
        if (load || _loadedSets.Contains(set))
        {
            _pending.Add((set, load));
        }
    }

    private void RunPending()
    {
        if (!Session.IsRunning || _pending.Count == 0)
        {
            return;
        }

        var work = _pending.ToList();
        _pending.Clear();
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
            _loadedSets.Add(set);
            return;
        }

        var definitions = set.TargetSetData?.Targets ?? [];
        if (string.IsNullOrEmpty(description))
        {
            Log.Error("[VF_ImageTracker] Files missing: " + description);
            return;
        }

        var data = description.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)
            ? description[..^4] + ".dat"
            : description + ".dat";

        // Counted as loaded from the first target on, so that unloading removes whatever was created.
        _loadedSets.Add(set);
        foreach (var definition in definitions)
        {
            var name = Key(definition);
            if (_observers.TryGetValue(name, out var existing) && !existing.IsDestroyed)
            {
                Log.Info("[VF_ImageTracker] enable target " + name);
                existing.Enabled = true;
                continue;
            }

            var observer = Session.CreateImageTarget(description, name, out var error);
            if (observer is null && definition.Id is { Length: > 0 } byId && byId != name)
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
                _observers[name] = observer;
            }

            if (!File.Exists(description) || !File.Exists(data))
            {
                Log.Error("[VF_ImageTracker] Files missing: " + description);
                return;
            }
        }

        if (set.Data?.Id is { } id)
        {
            World.Application.Preferences.SetInt(string.Format(CultureInfo.InvariantCulture, CollectionLoadedKey, id), 1);
        }

        foreach (var observer in Session.Observers.ToList())
        {
            foreach (var definition in definitions)
            {
                if (string.Equals(observer.TargetName, definition.Id, StringComparison.Ordinal))
                {
                    Log.Info("SetupTrackableEventHandler " + observer.TargetName);
                    VF_TrackableEventHandler.SetupTrackableEventHandler(this, observer, set);
                }
            }
        }
    }

    private void Unload(TargetSetBehaviour set)
    {
        if (!_loadedSets.Remove(set))
        {
            return;
        }

        Log.Info("[VF_ImageTracker] UnloadTargets: " + set.Name);
        if (IsCloud(set))
        {
            return;
        }

        foreach (var definition in set.TargetSetData?.Targets ?? [])
        {
            var name = Key(definition);
            if (_observers.Remove(name, out var observer) && !observer.IsDestroyed)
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
        var name = definition.DisplayName ?? string.Empty;
        return !_observers.ContainsKey(name) && definition.Id is { Length: > 0 } id && _observers.ContainsKey(id) ? id : name;
    }
}
