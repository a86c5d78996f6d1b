using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.AR;

/// <summary>An image target: found when the tracking layer sees its print.</summary>
public class TargetBehaviour : TrackableBehaviour
{
    private readonly PictureDownload _picture = new();
    private bool _isExtendedTracked;

    public TrackableEvent OnZelMarkDecoded { get; } = new();

    public string? ZelmarkValue { get; set; }

    public Texture2D? ImageTexture
    {
        get => _picture.Texture;
        set => _picture.Texture = value;
    }

    public TargetDefinition? TargetData => Data as TargetDefinition;

    /// <summary>The picture held is the small variant (from "targets_sm"), not the full-size reference.</summary>
    public bool IsImageTextureSmall => _picture.IsSmall;

    /// <summary>Corrects the colours read from the camera on this target; made on first use and kept for the target's life.</summary>
    public Identification.WhiteBalancer? WhiteBalancer { get; set; }

    /// <summary>
    /// Half the printed width and height the corner geometry uses, once fixed from the reference
    /// picture's proportions; until then the definition's sizes.
    /// </summary>
    public Vector2? HalfSize { get; set; }

    /// <summary>The set on the parent object.</summary>
    public TargetSetBehaviour? TargetSet => Transform.Parent?.SceneObject.GetComponent<TargetSetBehaviour>();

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
    public Vector3 XAxis => Right * SizeX;

    /// <summary>Half the printed height along the tracked object's forward direction.</summary>
    public Vector3 YAxis => Forward * SizeY;

    public Vector3 TopLeft => Centre - XAxis + YAxis;

    public Vector3 TopRight => Centre + XAxis + YAxis;

    public Vector3 BottomLeft => Centre - XAxis - YAxis;

    public Vector3 BottomRight => Centre + XAxis - YAxis;

    private Transform? Tracked => IsTracked && TransformToTrack is { } t && !t.SceneObject.IsDestroyed ? t : null;

    private Vector3 Centre => Tracked?.Position ?? Vector3.Zero;

    private Vector3 Right => Tracked?.Right ?? Vector3.UnitX;

    private Vector3 Forward => Tracked?.Forward ?? Vector3.UnitZ;

    private float SizeX => HalfSize?.X ?? TargetData?.SizeX ?? 0.5f;

    private float SizeY => HalfSize?.Y ?? TargetData?.SizeY ?? 0.5f;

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
        ZelmarkValue = value;
        OnZelMarkDecoded.Invoke(this);
        HandleEvent("on_zelmark_decoded", value);
    }

    /// <summary>
    /// Fetches the target's picture (the small one from the "targets_sm" folder when asked) and hands
    /// it to <paramref name="callback"/>, at once when it is already here. A failed download may be
    /// tried again by a later call; waiting callers are answered then.
    /// </summary>
    public void LoadImageTexture(Action<Texture2D> callback, bool small) =>
        _picture.Load(
            TargetData?.ImageFile,
            small,
            callback,
            Name,
            " (Target)",
            p =>
            {
                LoadingProgress = p;
                OnLoading.Invoke(p);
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
