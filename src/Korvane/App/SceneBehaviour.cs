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
    private readonly List<LoadableBehaviour> attached = [];
    private readonly List<Action<Texture2D>> onTextureDownloadComplete = [];
    private readonly List<Action<Texture2D>> onGroupTextureDownloadComplete = [];
    private bool requestingTexture;
    private bool requestingGroupTexture;
    private Routine? waiting;

#pragma warning disable IDE1006 // the fields keep the names the data and scene set-up use
    public SceneDefinition? sceneData => data as SceneDefinition;

    /// <summary>The scene's picture, once downloaded.</summary>
    public Texture2D? imageTexture { get; private set; }

    /// <summary>The picture of the scene's group, once downloaded.</summary>
    public Texture2D? groupTexture { get; private set; }
#pragma warning restore IDE1006

    /// <summary>Target sets and augmentations, in attach order, without duplicates.</summary>
    public IReadOnlyList<LoadableBehaviour> Attached => attached;

    public static SceneBehaviour Create(SceneDefinition? scene, Transform? parent) => Create<SceneBehaviour>(scene, parent);

    /// <summary>Adds the loadable; it is enabled at once only while the scene is between enabled and done enabling.</summary>
    public virtual void AttachLoadable(LoadableBehaviour? loadable)
    {
        if (loadable is null)
        {
            return;
        }

        if (!attached.Contains(loadable))
        {
            attached.Add(loadable);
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

        attached.Remove(loadable);
        if (!IsEnabled || IsDisabling)
        {
            loadable.DisableInstance();
        }
    }

    public virtual void DetachAll()
    {
        // A copy: detaching changes the list.
        foreach (var loadable in attached.ToArray())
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
        if (imageTexture is not null)
        {
            onComplete?.Invoke(imageTexture);
            return;
        }

        if (onComplete is not null)
        {
            onTextureDownloadComplete.Add(onComplete);
        }

        var file = sceneData?.imageFile;
        if (requestingTexture || file is null || string.IsNullOrEmpty(file.filePath))
        {
            return;
        }

        requestingTexture = true;
        var copy = new FileDefinition(getSmImage ? file.filePath.Replace("targets", "targets_sm", StringComparison.Ordinal) : file.filePath)
        {
            hash = file.hash,
            fileVersion = file.fileVersion,
            fileSize = file.fileSize,
        };
        var request = new TextureRequest(copy);
        request.RegisterCallbacks(
            onLoad: picture =>
            {
                requestingTexture = false;
                picture.Name += " (Target)";
                imageTexture = picture;
                Deliver(onTextureDownloadComplete, picture);
            },
            onProgress: ReportPictureProgress,
            onError: error =>
            {
                requestingTexture = false;
                Log.Error($"[SceneBehaviour] LoadImageTexture: {error} {SceneObject.Name}");
            });
        request.EnqueueSend();
    }

    /// <summary>Fetches the picture named by the scene's group (its own download, apart from the scene's picture).</summary>
    public void LoadGroupTexture(Action<Texture2D>? onComplete, bool getSmImage)
    {
        var group = sceneData?.group;
        if (string.IsNullOrEmpty(group))
        {
            return;
        }

        if (groupTexture is not null)
        {
            onComplete?.Invoke(groupTexture);
            return;
        }

        if (onComplete is not null)
        {
            onGroupTextureDownloadComplete.Add(onComplete);
        }

        if (requestingGroupTexture)
        {
            return;
        }

        requestingGroupTexture = true;
        var request = new TextureRequest(new FileDefinition(group));
        request.RegisterCallbacks(
            onLoad: picture =>
            {
                picture.Name += " (Group)";
                groupTexture = picture;
                requestingGroupTexture = false;
                Deliver(onGroupTextureDownloadComplete, picture);
            },
            onProgress: ReportPictureProgress,
            onError: error =>
            {
                requestingGroupTexture = false;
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

        StopRoutine(waiting);
        waiting = StartRoutine(WaitForAttached(LoadGeneration));
    }

    protected override void UnloadImplementation()
    {
        StopRoutine(waiting);
        waiting = null;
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

            LoadingProgress = attached.Count == 0 ? 0f : sum / attached.Count;
            if (!anyLoading)
            {
                CompleteLoading();
                yield break;
            }

            onLoading.Invoke(LoadingProgress);
            yield return null;
        }
    }

    private void ReportPictureProgress(float progress)
    {
        LoadingProgress = progress;
        onLoading.Invoke(progress);
    }

    /// <summary>The attached loadables that still exist, as a copy: their lifecycle may attach or detach others.</summary>
    private LoadableBehaviour[] Present() => [.. attached.Where(l => l is not null && !l.IsDestroyed)];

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
