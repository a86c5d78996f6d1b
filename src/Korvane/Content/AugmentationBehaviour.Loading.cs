using System.Numerics;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Content;

/// <summary>The loading placeholder and the augmentation's picture.</summary>
public partial class AugmentationBehaviour
{
    private readonly List<Action<Texture2D?>> _onImageComplete = [];
    private bool _requestingImage;
    private bool _imageFailed;
    private SceneObject? _loadingObject;

    /// <summary>The augmentation's picture, once fetched.</summary>
    public Texture2D? ImageTexture { get; private set; }

    /// <summary>The placeholder shown at the anchor while the content downloads, if one is up.</summary>
    public SceneObject? LoadingObject => _loadingObject is { IsDestroyed: false } o ? o : null;

    /// <summary>
    /// Fetches the augmentation's picture (the small variant from the "targets_sm" folder when
    /// asked) once, and answers every caller: at once when it is here, with nothing when the
    /// download failed. A failed download is not tried again.
    /// </summary>
    public void LoadImageTexture(Action<Texture2D?>? onComplete, bool getSmImage)
    {
        if (ImageTexture is not null || _imageFailed)
        {
            onComplete?.Invoke(ImageTexture);
            return;
        }

        if (onComplete is not null)
        {
            _onImageComplete.Add(onComplete);
        }

        var file = AugmentationData?.ImageFile;
        if (_requestingImage || file is null || string.IsNullOrEmpty(file.FilePath))
        {
            return;
        }

        _requestingImage = true;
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
                Log.Info("[AugmentationBehaviour] LoadImageTexture: SUCCESS: " + SceneObject.Name);
                _requestingImage = false;
                picture.Name += " (Augmentation)";
                ImageTexture = picture;
                AnswerImage(picture);
            },
            onError: error =>
            {
                Log.Error("[AugmentationBehaviour] LoadImageTexture: ERROR: " + error);
                _imageFailed = true;
                AnswerImage(null);
            });
        request.EnqueueSend();
    }

    private void AnswerImage(Texture2D? picture)
    {
        var waiting = _onImageComplete.ToArray();
        _onImageComplete.Clear();
        foreach (var callback in waiting)
        {
            callback(picture);
        }
    }

    /// <summary>While an anchored augmentation loads to be shown, a copy of the content manager's placeholder stands at its anchor.</summary>
    private void CreateLoadingObject()
    {
        if (!IsEnabling || !IsAnchored)
        {
            return;
        }

        if (LoadingObject is null)
        {
            if (ContentManager.Instance.LoadingTemplate is not { } template)
            {
                return;
            }

            _loadingObject = template(World);
            _loadingObject.Name = "Loading";
            _loadingObject.Transform.SetParent(Transform, keepWorld: false);
            _loadingObject.Transform.LocalPosition = Vector3.Zero;
            _loadingObject.Transform.LocalRotation = Quaternion.Identity;
        }

        SetLayer(_loadingObject!.Transform, SceneObject.Layer);
        ShowLoadingObject(IsEnabling && IsLoading);
    }

    /// <summary>Shown while an enable waits for the load; the bar is looked up each time, so a replaced placeholder is still driven.</summary>
    private void DriveLoadingObject(float progress)
    {
        if (LoadingObject is not { } placeholder)
        {
            return;
        }

        ShowLoadingObject(IsEnabling && IsLoading);
        placeholder.GetComponentInChildren<ProgressBarControllerNew>(includeInactive: true)?.SetProgress(progress);
    }

    private void ShowLoadingObject(bool show) => LoadingObject?.SetActive(show);

    private void DestroyLoadingObject()
    {
        if (LoadingObject is { } placeholder)
        {
            placeholder.Transform.SetParent(null, keepWorld: false);
            placeholder.Destroy();
        }

        _loadingObject = null;
    }

    private static void SetLayer(Transform target, int layer)
    {
        target.SceneObject.Layer = layer;
        foreach (var child in target.Children)
        {
            // A lighting mask keeps its own layer, and so does everything under it.
            if (child.SceneObject.GetComponent<ContentComponents.LightingMask>() is null)
            {
                SetLayer(child, layer);
            }
        }
    }
}
