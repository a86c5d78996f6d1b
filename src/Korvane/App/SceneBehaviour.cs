using System.Collections;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.App;

/// <summary>
/// The runtime object of a scene: a container of target sets and augmentations that are loaded,
/// enabled, disabled and unloaded with it. It counts as loaded once none of them is still loading.
/// It also fetches the scene's picture and its group's picture for the collection browser.
/// </summary>
public class SceneBehaviour : LoadableBehaviour
{
    private readonly List<LoadableBehaviour> _attached = [];
    private readonly List<Action<Texture2D>> _onTextureDownloadComplete = [];
    private readonly List<Action<Texture2D>> _onGroupTextureDownloadComplete = [];
    private bool _requestingTexture;
    private bool _requestingGroupTexture;
    private Routine? _waiting;

    public SceneDefinition? SceneData => Data as SceneDefinition;

    /// <summary>The scene's picture, once downloaded.</summary>
    public Texture2D? ImageTexture { get; private set; }

    /// <summary>The picture of the scene's group, once downloaded.</summary>
    public Texture2D? GroupTexture { get; private set; }

    /// <summary>Target sets and augmentations, in attach order, without duplicates.</summary>
    public IReadOnlyList<LoadableBehaviour> Attached => _attached;

    public static SceneBehaviour Create(SceneDefinition? scene, Transform? parent) => Create<SceneBehaviour>(scene, parent);

    /// <summary>Adds the loadable; it is enabled at once only while the scene is between enabled and done enabling.</summary>
    public virtual void AttachLoadable(LoadableBehaviour? loadable)
    {
        if (loadable is null)
        {
            return;
        }

        if (!_attached.Contains(loadable))
        {
            _attached.Add(loadable);
        }

        if (IsEnabled && IsEnabling)
        {
            loadable.EnableInstance();
        }
    }

    /// <summary>
    /// Removes the loadable if it is attached; a scene that is not enabled (or is disabling) then
    /// disables it, also one it never held: detaching from a hidden scene is how data switches it off.
    /// </summary>
    public virtual void DetachLoadable(LoadableBehaviour? loadable)
    {
        if (loadable is null)
        {
            return;
        }

        _attached.Remove(loadable);
        if (!IsEnabled || IsDisabling)
        {
            loadable.DisableInstance();
        }
    }

    public virtual void DetachAll()
    {
        // A copy: detaching changes the list.
        foreach (var loadable in _attached.ToArray())
        {
            DetachLoadable(loadable);
        }
    }

    public virtual void LoadAttached(bool load)
    {
        foreach (var loadable in Present())
        {
            if (load)
            {
                loadable.LoadInstance();
            }
            else
            {
                loadable.UnloadInstance();
            }
        }
    }

    public virtual void EnableAttached(bool enable)
    {
        foreach (var loadable in Present())
        {
            if (enable)
            {
                loadable.EnableInstance();
            }
            else
            {
                loadable.DisableInstance();
            }
        }
    }

    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        var id = targetName ?? string.Empty;
        switch (actionName)
        {
            case "attach_targetset":
                AttachLoadable(TargetSet(actionName, id));
                break;
            case "detach_targetset":
                DetachLoadable(TargetSet(actionName, id));
                break;
            case "attach_augmentation":
                AttachLoadable(Augmentation(actionName, id));
                break;
            case "detach_augmentation":
                DetachLoadable(Augmentation(actionName, id));
                break;
            default:
                base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
                break;
        }
    }

    /// <summary>
    /// Fetches the scene's picture (the small variant from the "targets_sm" folder when asked) and
    /// hands it to <paramref name="onComplete"/>, at once when it is already here. A failed download
    /// may be tried again by a later call.
    /// </summary>
    public void LoadImageTexture(Action<Texture2D>? onComplete, bool getSmImage)
    {
        if (ImageTexture is not null)
        {
            onComplete?.Invoke(ImageTexture);
            return;
        }

        if (onComplete is not null)
        {
            _onTextureDownloadComplete.Add(onComplete);
        }

        var file = SceneData?.ImageFile;
        if (_requestingTexture || file is null || string.IsNullOrEmpty(file.FilePath))
        {
            return;
        }

        _requestingTexture = true;
        var copy = new FileDefinition(getSmImage ? file.FilePath.Replace("targets", "targets_sm", StringComparison.Ordinal) : file.FilePath)
        {
            Hash = file.Hash,
            FileVersion = file.FileVersion,
            FileSize = file.FileSize,
            IncludeInBuild = file.IncludeInBuild,
        };
        var request = new TextureRequest(copy);
        request.RegisterCallbacks(
            onLoad: picture =>
            {
                _requestingTexture = false;
                picture.Name += " (Target)";
                ImageTexture = picture;
                Deliver(_onTextureDownloadComplete, picture);
            },
            onProgress: ReportPictureProgress,
            onError: error =>
            {
                _requestingTexture = false;
                Log.Error($"[SceneBehaviour] LoadImageTexture: {error} {SceneObject.Name}");
            });
        request.EnqueueSend();
    }

    /// <summary>Fetches the picture named by the scene's group (its own download, apart from the scene's picture).</summary>
    public void LoadGroupTexture(Action<Texture2D>? onComplete, bool getSmImage)
    {
        var group = SceneData?.Group;
        if (string.IsNullOrEmpty(group))
        {
            return;
        }

        if (GroupTexture is not null)
        {
            onComplete?.Invoke(GroupTexture);
            return;
        }

        if (onComplete is not null)
        {
            _onGroupTextureDownloadComplete.Add(onComplete);
        }

        if (_requestingGroupTexture)
        {
            return;
        }

        _requestingGroupTexture = true;
        var request = new TextureRequest(new FileDefinition(group));
        request.RegisterCallbacks(
            onLoad: picture =>
            {
                picture.Name += " (Group)";
                GroupTexture = picture;
                _requestingGroupTexture = false;
                Deliver(_onGroupTextureDownloadComplete, picture);
            },
            onProgress: ReportPictureProgress,
            onError: error =>
            {
                _requestingGroupTexture = false;
                Log.Error($"[SceneBehaviour] LoadGroupTexture: {error} {group}");
            });
        request.EnqueueSend();
    }

    protected override void LoadImplementation()
    {
        LoadAttached(true);
        if (!IsLoading)
        {
            return;
        }

        StopRoutine(_waiting);
        _waiting = StartRoutine(WaitForAttached(LoadGeneration));
    }

    protected override void UnloadImplementation()
    {
        StopRoutine(_waiting);
        _waiting = null;
        LoadAttached(false);
    }

    protected override void EnableImplementationBefore() => EnableAttached(true);

    protected override void EnableImplementationAfter()
    {
    }

    protected override void DisableImplementation() => EnableAttached(false);

    private static void Deliver(List<Action<Texture2D>> callbacks, Texture2D picture)
    {
        var waitingCallers = callbacks.ToArray();
        callbacks.Clear();
        foreach (var callback in waitingCallers)
        {
            callback(picture);
        }
    }

    /// <summary>Once a frame, from the frame of the load: the mean progress of the attached loadables, complete once none is loading.</summary>
    private IEnumerator WaitForAttached(int generation)
    {
        while (IsLoading && generation == LoadGeneration)
        {
            var sum = 0f;
            var anyLoading = false;
            foreach (var loadable in Present())
            {
                sum += loadable.LoadingProgress;
                anyLoading |= loadable.IsLoading;
            }

            LoadingProgress = _attached.Count == 0 ? 0f : sum / _attached.Count;
            if (!anyLoading)
            {
                CompleteLoading();
                yield break;
            }

            OnLoading.Invoke(LoadingProgress);
            yield return null;
        }
    }

    private void ReportPictureProgress(float progress)
    {
        LoadingProgress = progress;
        OnLoading.Invoke(progress);
    }

    /// <summary>The attached loadables that still exist, as a copy: their lifecycle may attach or detach others.</summary>
    private LoadableBehaviour[] Present() => [.. _attached.Where(l => l is not null && !l.IsDestroyed)];

    private LoadableBehaviour? TargetSet(string action, string id)
    {
        if (World.FindFirst<ITargetSetSource>(includeInactive: true) is not { } source)
        {
            Log.Info($"[SceneBehaviour] {action}: there are no target sets");
            return null;
        }

        return source.FindTargetSetById(id);
    }

    private LoadableBehaviour? Augmentation(string action, string id)
    {
        if (World.FindFirst<IAugmentationSource>(includeInactive: true) is not { } source)
        {
            Log.Info($"[SceneBehaviour] {action}: there are no augmentations");
            return null;
        }

        return source.FindAugmentationById(id);
    }
}
