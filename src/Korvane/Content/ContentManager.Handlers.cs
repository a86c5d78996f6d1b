/*
 * Keeps the manager's view of what is shown in step with what the augmentations report, and
 * answers questions about the content it holds. Subscribe hooks the Handle methods to the
 * augmentations' events, so one handler can set off another: showing one augmentation disables the
 * centred one, whose own events arrive here too. They share CenteredContent and
 * _loadedAugmentations, the queue from which older content is unloaded. The queries and look-ups
 * read the lists and dictionaries that HandleDataLoaded fills and ForgetContent empties. Around a
 * pause, RememberShown has to run before the content is switched off, and ShowAgain uses its
 * records on resume.
 */
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>The augmentations' events, the queries and look-ups, and what a pause remembers.</summary>
public sealed partial class ContentManager
{
    /// <summary>
    /// Hands out the live list, not a copy: a new data load clears and refills it under anyone
    /// still holding it.
    /// </summary>
    public IReadOnlyList<ContentBehaviour> AllContent => _content;

    public IReadOnlyList<AugmentationBehaviour> AllAugmentations => _augmentations;

    public IReadOnlyList<BundleBehaviour> AllBundles => _bundles;

    /// <summary>Some augmentation is enabled or enabling.</summary>
    public bool IsAnyContentEnabled => _augmentations.Exists(IsActive);

    public bool WasAnyContentEnabled => _augmentations.Exists(a => a.WasEnabled);

    public bool IsAnyContentAnchored => _augmentations.Exists(a => a.IsAnchored && IsActive(a));

    public bool IsAnyContentCentered => _augmentations.Exists(a => a.IsCentered && IsActive(a));

    public bool IsAnyContentPlaced => _augmentations.Exists(a => a.IsPlaced && IsActive(a));

    /// <summary>Some augmentation waits to be placed, shown or not.</summary>
    public bool IsAnyContentPlacing => _augmentations.Exists(a => a.IsPlacing);

    public List<ContentBehaviour> AllEnabledContent => _content.FindAll(IsActive);

    /// <summary>
    /// FindAll builds a new list, so DisableAllContent can switch entries off while looping over
    /// the result, although each one switched off stops matching the filter.
    /// </summary>
    public List<AugmentationBehaviour> AllAnchoredContent => _augmentations.FindAll(a => a.IsAnchored && IsActive(a));

    public List<AugmentationBehaviour> AllPlacingContent => _augmentations.FindAll(a => a.IsPlacing && IsActive(a));

    /// <summary>
    /// Unlike AllAnchoredContent, this includes augmentations that have an anchor but are neither
    /// enabled nor enabling.
    /// </summary>
    public List<AugmentationBehaviour> AnchoredAugmentations => _augmentations.FindAll(a => a.IsAnchored);

    public List<BundleBehaviour> AllLoadedBundles => _bundles.FindAll(b => b.IsLoaded);

    /// <summary>
    /// The null test comes first because a dictionary look-up throws on a null key. Ids are
    /// compared ordinally, so case matters, and where two augmentations share an id the first one
    /// loaded is found.
    /// </summary>
    public AugmentationBehaviour? GetAugmentationBehaviour(string? id) =>
        id is not null && _augmentationIdDict.TryGetValue(id, out var found) ? found : null;

    public AugmentationBehaviour? GetAugmentationBehaviour(AugmentationDefinition? definition) =>
        definition is not null && _augmentationDict.TryGetValue(definition, out var found) ? found : null;

    /// <summary>The augmentation of that definition name (the first, in data order), for data that names it so.</summary>
    public AugmentationBehaviour? GetAugmentationBehaviourByName(string? name) =>
        string.IsNullOrEmpty(name) ? null : _augmentations.Find(a => string.Equals(a.Data?.Name, name, StringComparison.Ordinal));

    public BundleBehaviour? GetBundleBehaviour(string? id) =>
        id is not null && _bundleIdDict.TryGetValue(id, out var found) ? found : null;

    public BundleBehaviour? GetBundleBehaviour(BundleDefinition? definition) =>
        definition is not null && _bundleDict.TryGetValue(definition, out var found) ? found : null;

    /// <summary>Augmentations only.</summary>
    public AugmentationBehaviour? GetContentById(string? id) => GetAugmentationBehaviour(id);

    public ContentBehaviour? GetContentBehaviour(ContentDefinition? definition) => definition switch
    {
        AugmentationDefinition augmentation => GetAugmentationBehaviour(augmentation),
        BundleDefinition bundle => GetBundleBehaviour(bundle),
        _ => null,
    };

    /// <summary>The unload policy: an augmentation enabled for the first time since its eviction joins the end of the list, and the oldest not on show go.</summary>
    public void HandleContentEnable(LoadableBehaviour loadable)
    {
        if (loadable is not AugmentationBehaviour augmentation)
        {
            return;
        }

        Log.Info("[ContentManager] OnContentEnable: " + augmentation.SceneObject.Name);
        if (_augmentations.TrueForAll(a => a.EverEnabled))
        {
            BroadcastEvent("on_all_augmentations_enabled");
        }

        // The camera is aligned before the listeners run, and unloading comes last, after they
        // have heard of the new content.
        ContentCamera?.SetCameraAlignment(augmentation);
        OnContentEnabled.Invoke(augmentation);
        // Disabling does not take an augmentation off this list, so showing it again neither adds
        // it twice nor moves it to the end: age counts from the first enable, not the latest.
        if (_loadedAugmentations.Contains(augmentation))
        {
            return;
        }

        _loadedAugmentations.Add(augmentation);
        // Math.Max treats a negative limit as 0. Without it the loop would go on after the list
        // was empty, and RemoveAt would throw.
        while (_loadedAugmentations.Count > Math.Max(0, MaxLoadedAugmentations))
        {
            var index = EvictionIndex();
            var oldest = _loadedAugmentations[index];
            // The entry leaves the list before it is unloaded, so whatever runs in response to the
            // unload already sees the shorter list.
            _loadedAugmentations.RemoveAt(index);
            if (!oldest.IsDestroyed)
            {
                oldest.UnloadInstance();
            }
        }
    }

    /// <summary>
    /// The oldest entry that is not on show, so that content on a page in view is not taken away
    /// while older content lies unseen; the oldest of all when every one is on show. The one just
    /// enabled goes only when it is the only one.
    /// </summary>
    private int EvictionIndex()
    {
        // The last entry, the one just enabled, is left out of the search. With a limit of 2 and
        // the list A, B, C, where A is on show and B is not, this returns 1 and B goes; if A and B
        // are both on show it falls through to 0 and A goes. With a limit of 0 the list holds only
        // C, the loop is skipped and C itself goes.
        for (var i = 0; i < _loadedAugmentations.Count - 1; i++)
        {
            if (!IsOnShow(_loadedAugmentations[i]))
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Enabled, and where it is anchored to a trackable, that trackable is tracked.</summary>
    private static bool IsOnShow(AugmentationBehaviour augmentation) =>
        !augmentation.IsDestroyed && augmentation.IsEnabled
        && (augmentation.AnchorGO is not { IsDestroyed: false } anchor || anchor.GetComponent<AR.TrackableBehaviour>() is not { IsTracked: false });

    public void HandleContentDisabled(LoadableBehaviour loadable)
    {
        if (loadable is ContentBehaviour content)
        {
            Log.Info("[ContentManager] OnContentDisabled: " + content.SceneObject.Name);
            // Only the centred augmentation's own disabling clears the reference; hiding some
            // other content must leave it alone.
            if (ReferenceEquals(content, CenteredContent))
            {
                CenteredContent = null;
            }

            ContentCamera?.RemoveCameraAlignment(content as AugmentationBehaviour);
            OnContentDisabled.Invoke(content);
        }

        ReportIfAllDisabled();
    }

    public void HandleContentCentered(LoadableBehaviour loadable)
    {
        if (loadable is not AugmentationBehaviour content)
        {
            return;
        }

        Log.Info("[ContentManager] OnContentCentered: " + content.DisplayName);
        // This has to precede the assignment below: once CenteredContent is the new content,
        // DisplaceCentered would find it equal to its argument and leave the previous one showing.
        // A persistent predecessor stays shown, but CenteredContent no longer refers to it.
        DisplaceCentered(content);
        CenteredContent = content;
        OnContentCentered.Invoke(content);
    }

    public void HandleContentAnchored(LoadableBehaviour loadable)
    {
        if (loadable is not AugmentationBehaviour content)
        {
            return;
        }

        Log.Warning($"[ContentManager] OnContentAnchored: {content.DisplayName} anchor: {content.AnchorGO?.Name ?? "null"}");
        // Anchored content pushes out a centred one that is not persistent, but does not itself
        // become CenteredContent.
        DisplaceCentered(content);
        ContentCamera?.SetCameraAlignment(content);
        OnContentAnchored.Invoke(content);
    }

    public void HandleContentPlacementRequested(LoadableBehaviour loadable)
    {
        if (loadable is not AugmentationBehaviour content)
        {
            return;
        }

        Log.Info("[ContentManager] OnContentPlacementRequested: " + content.DisplayName);
        DisplaceCentered(content);
        CenteredContent = content;
        ContentCamera?.SetCameraAlignment(content);
        OnContentPlacementRequested.Invoke(content);
    }

    public void HandleContentPlaced(LoadableBehaviour loadable)
    {
        if (loadable is not AugmentationBehaviour content)
        {
            return;
        }

        Log.Info("[ContentManager] OnContentPlaced: " + content.DisplayName);
        DisplaceCentered(content);
        CenteredContent = content;
        OnContentPlaced.Invoke(content);
    }

    public void HandleContentPlacementCancelled(LoadableBehaviour loadable)
    {
        if (loadable is not AugmentationBehaviour content)
        {
            return;
        }

        Log.Info("[ContentManager] OnContentPlacementCancelled: " + content.DisplayName);
        if (ReferenceEquals(content, CenteredContent))
        {
            CenteredContent = null;
        }

        ContentCamera?.RemoveCameraAlignment(content);
        // Cancelling one placement is announced only when no active augmentation is placed and
        // none is still waiting, so listeners can take the event to mean that placing is over
        // altogether.
        if (!_augmentations.Exists(a => a.IsPlaced && IsActive(a)) && !IsAnyContentPlacing)
        {
            OnContentPlacementCancelled.Invoke();
        }

        ReportIfAllDisabled();
    }

    public void HandleContentLoadFailed(LoadableBehaviour loadable)
    {
        // The event carries no argument: listeners learn that a load failed, not which one.
        _ = loadable;
        OnContentLoadFailed.Invoke();
    }

    /// <summary>
    /// Content still being enabled counts as shown, so a pause at that moment remembers it and
    /// ShowAgain does not start it a second time.
    /// </summary>
    private static bool IsActive(LoadableBehaviour loadable) => loadable.IsEnabled || loadable.IsEnabling;

    /// <summary>Another augmentation is shown now: the centred one goes, unless it is persistent.</summary>
    private void DisplaceCentered(AugmentationBehaviour content)
    {
        if (CenteredContent is { } centered && !ReferenceEquals(centered, content) && !centered.IsPersistent)
        {
            centered.DisableInstance();
        }
    }

    /// <summary>
    /// Keeps no record of the last report, so the event is raised again whenever a disable or a
    /// cancelled placement finds nothing anchored and active and nothing waiting to be placed.
    /// </summary>
    private void ReportIfAllDisabled()
    {
        if (!IsAnyContentAnchored && !IsAnyContentPlacing)
        {
            Log.Info("[ContentManager] All Content Disabled");
            OnAllContentDisabled.Invoke();
        }
    }

    /// <summary>What is shown as the application pauses, and how.</summary>
    private void RememberShown()
    {
        _shownWhenPaused.Clear();
        foreach (var augmentation in _augmentations)
        {
            // Picks the same augmentations that DisableAllContent switches off. Run after it, this
            // test would no longer find them active.
            if (IsActive(augmentation) && (augmentation.IsAnchored || augmentation.IsPlacing))
            {
                _shownWhenPaused.Add(new ShownContent(augmentation, augmentation.AnchorGO, augmentation.PositionDamping, augmentation.RotationDamping, augmentation.IsCentered, augmentation.IsPersistent, augmentation.IsPlaced || augmentation.IsPlacing));
            }
        }
    }

    /// <summary>Shows again what was shown when the application paused and nothing has shown since.</summary>
    private void ShowAgain()
    {
        // Works on a copy and empties the list first, so a second resume without a pause between
        // shows nothing again.
        var shown = _shownWhenPaused.ToArray();
        _shownWhenPaused.Clear();
        foreach (var entry in shown)
        {
            var augmentation = entry.Augmentation;
            if (augmentation.IsDestroyed || IsActive(augmentation))
            {
                continue;
            }

            // Being centred takes precedence over a remembered anchor. An entry that was not
            // centred and whose anchor is missing or destroyed is dropped.
            if (entry.Centered)
            {
                augmentation.CenterContent(entry.Persistent);
            }
            else if (entry.Anchor is { IsDestroyed: false } anchor)
            {
                augmentation.ShowAgainAt(anchor, entry.PositionDamping, entry.RotationDamping, entry.Placed);
            }
        }
    }

    /// <summary>
    /// A snapshot of the display state taken at the pause, before disabling can change it. Placed
    /// is also true for content that was still waiting to be placed.
    /// </summary>
    private readonly record struct ShownContent(AugmentationBehaviour Augmentation, SceneObject? Anchor, float PositionDamping, float RotationDamping, bool Centered, bool Persistent, bool Placed);
}
