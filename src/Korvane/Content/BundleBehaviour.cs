using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Content;

/// <summary>
/// A content package: loading fetches it and places its template object under this object,
/// inactive; the object is shown while the package is enabled and not hidden, and destroyed when
/// the package unloads. A result that arrives after the load it was asked for was abandoned
/// (unloaded, or loaded again) is thrown away.
/// </summary>
public class BundleBehaviour : ContentBehaviour
{
    private string? _cachedPath;

    public BundleDefinition? BundleData => Data as BundleDefinition;

    /// <summary>The package's template object while loaded, else none.</summary>
    public SceneObject? ContentGO { get; private set; }

    /// <summary>Where the package file lies in the local cache (computed once); empty for a path the cache refuses.</summary>
    public string CachedPath => _cachedPath ??= BundleData?.AndroidFile is { FilePath.Length: > 0 } file
        ? new GenericFileRequest(file, HandlerType.Bundle) { Controller = RequestController.Instance }.CachedPath
        : string.Empty;

    /// <summary>
    /// The cache holds the package file at its latest revision: the stored stamp (an integer
    /// revision, or the hash when the file has one) matches the definition and the file exists.
    /// A missing stamp is never current, whatever lies on disk.
    /// </summary>
    public bool IsLatestCached
    {
        get
        {
            if (BundleData?.AndroidFile is not { FilePath.Length: > 0 } file)
            {
                return false;
            }

            var preferences = World.Application.Preferences;
            var current = string.IsNullOrEmpty(file.Hash)
                ? preferences.GetInt(file.FilePath, -1) == file.FileVersion
                : ContentHash.AreEqual(preferences.GetString(file.FilePath, "default"), file.Hash);
            return current && CachedPath.Length > 0 && File.Exists(CachedPath);
        }
    }

    public static BundleBehaviour Create(BundleDefinition? data, Transform? parent, ReferenceDefinition? reference) =>
        Create<BundleBehaviour>(data, parent, reference);

    public override void HideInstance()
    {
        base.HideInstance();
        ContentGO?.SetActive(false);
    }

    protected override void LoadImplementation()
    {
        var generation = LoadGeneration;
        var request = new BundleRequest(BundleData);
        request.RegisterCallbacks(
            onLoad: root =>
            {
                request.Dispose();
                if (!IsCurrent(generation))
                {
                    root.Destroy();
                    return;
                }

                Log.Info("[BundleBehaviour] BundleRequest: SUCCESS: " + SceneObject.Name);

                // The template keeps the name and local pose its package gives its root.
                root.SetActive(false);
                root.Transform.SetParent(RootGO.Transform, keepWorld: false);
                ContentGO = root;
                CompleteLoading();
            },
            onProgress: p =>
            {
                if (IsCurrent(generation))
                {
                    LoadingProgress = p;
                    OnLoading.Invoke(p);
                }
            },
            onError: error =>
            {
                request.Dispose();
                if (IsCurrent(generation))
                {
                    Log.Error("[BundleBehaviour] BundleRequest: ERROR: " + error);
                    LoadFailed();
                }
            });
        request.EnqueueSend();
    }

    protected override void EnableImplementationBefore()
    {
        Log.Info("[BundleBehaviour] EnableImplementation: " + DisplayName);
        ContentGO?.SetActive(true);
    }

    protected override void DisableImplementation() => ContentGO?.SetActive(false);

    protected override void UnloadImplementation()
    {
        if (ContentGO is { IsDestroyed: false } content)
        {
            content.Destroy();
        }

        ContentGO = null;
    }

    private bool IsCurrent(int generation) => generation == LoadGeneration && IsLoading && !SceneObject.IsDestroyed;
}
