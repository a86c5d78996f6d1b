/*
 * Builds the browser's entries from templates and then decides which of them are visible.
 * LoadTrovary fills the entry lists once and ends with UpdateTrovary, which can be called again at
 * any time to reapply the visibility rules without creating entries. Opening a group calls
 * HideAllSceneUIs and ShowBackButton from GroupUI, and the back button runs UpdateTrovary to
 * return to the full list. Containers, templates and sources have to be set before LoadTrovary,
 * since a section without its container or template is skipped and not built later.
 */
using Korvane.App;
using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.UI;

/// <summary>
/// The collection browser's list: an entry for each scene (grouped scenes behind one group entry),
/// each target set and each augmentation, built once and refreshed whenever the application runs
/// again or content changes. Which entries show follows the data's "show in collection" flags and
/// whether the user has seen the content; in development mode every augmentation is listed.
/// The look of the entries comes from the templates the interface gives it.
/// </summary>
public class TrovaryUI : CollectionEntry, ICollectionView
{
    private readonly List<SceneUI> _sceneUIs = [];
    private readonly List<GroupUI> _groupUIs = [];
    private readonly List<CollectionUI> _targetsetUIs = [];
    private readonly List<AugmentationUI> _augmentationUIs = [];
    /// <summary>
    /// Set at the end of the first LoadTrovary and not cleared in this class, so the entry lists
    /// are filled at most once.
    /// </summary>
    private bool _isLoaded;
    private Button? _backButton;

    public Transform? SceneContainer { get; set; }

    public Transform? TargetSetContainer { get; set; }

    public Transform? AugmentationContainer { get; set; }

    public Func<Transform, SceneUI>? SceneTemplate { get; set; }

    public Func<Transform, GroupUI>? GroupTemplate { get; set; }

    public Func<Transform, Button>? BackButtonTemplate { get; set; }

    public Func<Transform, CollectionUI>? TargetSetTemplate { get; set; }

    public Func<Transform, AugmentationUI>? AugmentationTemplate { get; set; }

    /// <summary>Where the scenes come from; the scene's application manager when none is set.</summary>
    public AppManager? App { get; set; }

    /// <summary>Where the target sets come from; the AR manager when none is set.</summary>
    public ARManager? ArManager { get; set; }

    /// <summary>Where the augmentations come from; the content manager when none is set.</summary>
    public ContentManager? Content { get; set; }

    /// <summary>Where the server mode comes from; the request controller when none is set.</summary>
    public RequestController? Requests { get; set; }

    public Button? BackButton => _backButton;

    public IReadOnlyList<SceneUI> SceneUIs => _sceneUIs;

    public IReadOnlyList<GroupUI> GroupUIs => _groupUIs;

    public IReadOnlyList<CollectionUI> TargetsetUIs => _targetsetUIs;

    public IReadOnlyList<AugmentationUI> AugmentationUIs => _augmentationUIs;

    public bool IsLoaded => _isLoaded;

    /// <summary>In development mode (server mode "dev") augmentations are listed whether seen or not.</summary>
    public bool OverrideAugmentationVisibility => IsDevelopmentServer(Requests);

    /// <summary>
    /// The mode names are compared ordinally, so a difference in case alone means it is not the
    /// development mode.
    /// </summary>
    internal static bool IsDevelopmentServer(RequestController? requests) =>
        string.Equals((requests ?? RequestController.Instance).ServerModeName, ServerSettingsAsset.ModeName(ServerMode.Development), StringComparison.Ordinal);

    /// <summary>
    /// Only the first completed call counts: after LoadTrovary(true, false, false), a call with
    /// three true values returns at once and creates no target set or augmentation entries.
    /// </summary>
    public void LoadTrovary(bool loadScenes, bool loadTargetSets, bool loadAugmentations)
    {
        if (_isLoaded)
        {
            return;
        }

        SetActive(SceneContainer?.SceneObject, loadScenes);
        SetActive(TargetSetContainer?.SceneObject, loadTargetSets);
        SetActive(AugmentationContainer?.SceneObject, loadAugmentations);
        // Full-size pictures are used when the manager, its data or its settings are missing.
        var small = (App ?? World.FindFirst<AppManager>())?.AppData?.Settings?.HasSmallImages ?? false;
        UseSmallImages = small;
        if (loadScenes)
        {
            LoadScenes(small);
        }

        if (loadTargetSets && TargetSetContainer is { SceneObject.IsDestroyed: false } sets && TargetSetTemplate is { } setTemplate)
        {
            foreach (var set in (ArManager ?? AR.ARManager.Instance).AllTargetSets)
            {
                var entry = setTemplate(sets);
                entry.SceneObject.Name = set.DisplayName;
                // Has to come before LoadCollection, which hands the value to its target entries
                // and requests pictures with it.
                entry.UseSmallImages = small;
                entry.LoadCollection(set);
                _targetsetUIs.Add(entry);
            }
        }

        if (loadAugmentations && AugmentationContainer is { SceneObject.IsDestroyed: false } augmentations && AugmentationTemplate is { } augmentationTemplate)
        {
            foreach (var augmentation in (Content ?? ContentManager.Instance).AllAugmentations)
            {
                var entry = augmentationTemplate(augmentations);
                entry.SceneObject.Name = augmentation.DisplayName;
                entry.UseSmallImages = small;
                entry.LoadAugmentation(augmentation);
                _augmentationUIs.Add(entry);
            }
        }

        _isLoaded = true;
        UpdateTrovary();
    }

    public void UpdateTrovary()
    {
        // Scenes come before groups on purpose. This loop shows each flagged scene, grouped or
        // not, and the next one hides those that belong to a group; in reverse order grouped
        // scenes would stay visible beside their group entry.
        foreach (var entry in _sceneUIs)
        {
            var listed = entry.Scene?.SceneData is { ShowInTrovary: true };
            SetActive(entry.SceneObject, listed);
            if (listed)
            {
                entry.Show();
                entry.UpdateScene();
            }
        }

        foreach (var group in _groupUIs)
        {
            group.Show();
            group.HideSceneUIs();
        }

        foreach (var entry in _targetsetUIs)
        {
            var listed = entry.TargetSet?.TargetSetData is { ShowInTrovary: true };
            SetActive(entry.SceneObject, listed);
            if (listed)
            {
                entry.UpdateCollection();
            }
        }

        var everything = OverrideAugmentationVisibility;
        foreach (var entry in _augmentationUIs)
        {
            var item = entry.Augmentation;
            var data = item?.AugmentationData;
            // A flagged augmentation that was never enabled and lacks ShowItemBeforeSeen is listed
            // only in development mode; without the ShowInTrovary flag it stays unlisted even
            // there. The first test also guarantees that item is not null.
            var listed = data is { ShowInTrovary: true } && (item!.EverEnabled || data.ShowItemBeforeSeen || everything);
            SetActive(entry.SceneObject, listed);
            if (listed)
            {
                entry.UpdateAugmentation();
            }
        }

        // A refresh leads back to the full list, also when a group was open, so the back button
        // has nothing left to do.
        SetActive(_backButton, false);
        SettleLayout();
    }

    public void ResetTrovary()
    {
        foreach (var entry in _augmentationUIs)
        {
            entry.ResetAugmentation();
        }
    }

    /// <summary>
    /// Hides grouped and ungrouped scenes alike; an opening group calls this first and then shows
    /// its own scenes again.
    /// </summary>
    public void HideAllSceneUIs()
    {
        foreach (var entry in _sceneUIs)
        {
            entry.Hide();
        }
    }

    public void ShowBackButton() => SetActive(_backButton, true);

    private void LoadScenes(bool small)
    {
        if (SceneContainer is not { SceneObject.IsDestroyed: false } container)
        {
            return;
        }

        // Created before the scene template is checked, so the button exists even when no scene
        // entries can be made. Its click is a plain refresh, which closes the open group.
        if (BackButtonTemplate is { } back)
        {
            _backButton = back(container);
            SetButton(_backButton, UpdateTrovary);
            SetActive(_backButton, false);
        }

        if (SceneTemplate is not { } template)
        {
            return;
        }

        var scenes = (App ?? World.FindFirst<AppManager>())?.AllScenes ?? [];
        foreach (var scene in scenes)
        {
            var entry = template(container);
            entry.SceneObject.Name = scene.DisplayName;
            entry.UseSmallImages = small;
            entry.LoadScene(scene);
            // Grouped scenes are kept in this list too, so that UpdateTrovary and HideAllSceneUIs
            // reach them.
            _sceneUIs.Add(entry);
            var groupName = scene.SceneData?.Group;
            // A scene with a null or blank group name stands on its own in the list.
            if (string.IsNullOrWhiteSpace(groupName))
            {
                continue;
            }

            // Groups are found by the name of their scene object, which is why a new group is
            // named right after creation. The match is exact: "Tour" and "tour" make two groups.
            // The first scene with a name creates the group and supplies its title and picture,
            // and later ones only join. Without a group template the result stays null and the
            // scene remains an ordinary entry.
            var group = _groupUIs.Find(g => string.Equals(g.SceneObject.Name, groupName, StringComparison.Ordinal));
            if (group is null && GroupTemplate is { } groupTemplate)
            {
                group = groupTemplate(container);
                group.SceneObject.Name = groupName;
                group.Init(scene, this);
                _groupUIs.Add(group);
            }

            group?.AddSceneUI(entry);
        }
    }
}
