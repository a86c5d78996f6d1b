using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.AR;

/// <summary>An image target: found when the tracking layer sees its print.</summary>
public class TargetBehaviour : TrackableBehaviour
{
    private readonly PictureDownload picture = new();
    private bool _isExtendedTracked;

#pragma warning disable IDE1006 // the events and fields keep the names the data and scene set-up use
    public TrackableEvent onZelMarkDecoded { get; } = new();

    public string? zelmarkValue { get; set; }

    public Texture2D? imageTexture
    {
        get => picture.Texture;
        set => picture.Texture = value;
    }

    public TargetDefinition? targetData => data as TargetDefinition;

    /// <summary>The set on the parent object.</summary>
    public TargetSetBehaviour? targetSet => Transform.Parent?.SceneObject.GetComponent<TargetSetBehaviour>();
#pragma warning restore IDE1006

    /// <summary>Held by extended tracking; setting it tells the attached content too.</summary>
    public virtual bool IsExtendedTracked
    {
        get => _isExtendedTracked;
        set
        {
            foreach (var content in AttachedContent.ToArray())
            {
                if (content is not null && !content.IsDestroyed)
                {
                    content.IsExtendedTracked = value;
                }
            }

            if (value && !_isExtendedTracked)
            {
                _isExtendedTracked = true;
                TrackingExtended();
            }
            else
            {
                _isExtendedTracked = value;
            }
        }
    }

    /// <summary>Half the printed width along the tracked object's right direction.</summary>
    public Vector3 xAxis => Right * SizeX;

    /// <summary>Half the printed height along the tracked object's forward direction.</summary>
    public Vector3 yAxis => Forward * SizeY;

    public Vector3 topLeft => Centre - xAxis + yAxis;

    public Vector3 topRight => Centre + xAxis + yAxis;

    public Vector3 bottomLeft => Centre - xAxis - yAxis;

    public Vector3 bottomRight => Centre + xAxis - yAxis;

    private Transform? Tracked => IsTracked && TransformToTrack is { } t && !t.SceneObject.IsDestroyed ? t : null;

    private Vector3 Centre => Tracked?.Position ?? Vector3.Zero;

    private Vector3 Right => Tracked?.Right ?? Vector3.UnitX;

    private Vector3 Forward => Tracked?.Forward ?? Vector3.UnitZ;

    private float SizeX => targetData?.sizeX ?? 0.5f;

    private float SizeY => targetData?.sizeY ?? 0.5f;

    public static TargetBehaviour Create(TargetDefinition definition, Transform? parent) => Create<TargetBehaviour>(definition, parent);

    /// <summary>Attaches, then tells the new content whether the target is held by extended tracking.</summary>
    public override void AttachContent(AugmentationBehaviour content)
    {
        base.AttachContent(content);
        IsExtendedTracked = _isExtendedTracked;
    }

    public override void DetachContent(AugmentationBehaviour content)
    {
        base.DetachContent(content);
        IsExtendedTracked = _isExtendedTracked;
    }

    /// <summary>The colour mark printed on it read as <paramref name="value"/>.</summary>
    public void ZelMarkDecoded(string value)
    {
        zelmarkValue = value;
        onZelMarkDecoded.Invoke(this);
        HandleEvent("on_zelmark_decoded", value);
    }

    /// <summary>
    /// Fetches the target's picture (the small one from the "targets_sm" folder when asked) and hands
    /// it to <paramref name="callback"/>, at once when it is already here. A failed download may be
    /// tried again by a later call; waiting callers are answered then.
    /// </summary>
    public void LoadImageTexture(Action<Texture2D> callback, bool small) =>
        picture.Load(
            targetData?.imageFile,
            small,
            callback,
            Name,
            " (Target)",
            p =>
            {
                LoadingProgress = p;
                onLoading.Invoke(p);
            },
            error => Log.Error("[TargetBehaviour] LoadImageTexture: ERROR: " + error + " Name: " + Name));

    /// <summary>A target has nothing of its own to download: it is loaded once its content is asked to load.</summary>
    protected override void LoadImplementation()
    {
        base.LoadImplementation();
        if (IsLoading)
        {
            CompleteLoading();
        }
    }
}
