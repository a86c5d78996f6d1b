using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// Feeds the rectified camera picture of colouring pages into the materials of their content,
/// every frame: the last entry binds the rectifier's shared picture, the others a picture of
/// their own. Entries are skipped until their target's picture is here and while the target is
/// not in view; an entry goes when its content is disabled or unloaded. Taking an entry out on
/// purpose leaves a final snapshot on its material.
/// </summary>
public sealed class ColoringMaster : SingletonBehaviour<ColoringMaster>
{
    private readonly List<ColoringTarget> _activeTargets = [];
    private readonly HashSet<AugmentationBehaviour> _watched = new(ReferenceEqualityComparer.Instance);
    private TextureTransformer? _transformer;

    /// <summary>In the order they were added.</summary>
    public IReadOnlyList<ColoringTarget> ActiveTargets => _activeTargets;

    public TextureTransformer Transformer
    {
        get => _transformer is { IsDestroyed: false } known ? known : _transformer = TextureTransformer.Instance;
        set => _transformer = value;
    }

    public void AddTarget(TargetBehaviour target, Material material)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(material);
        Add(new ColoringTarget(target, material));
    }

    /// <summary>The renderer's material, fed by the target its content is shown on (or that it lies under).</summary>
    public void AddTarget(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var content = renderer.SceneObject.GetComponentInParent<AugmentationBehaviour>(includeInactive: true);
        var target = TargetOf(renderer.SceneObject, content);
        if (target is null || renderer.Material is not { } material)
        {
            Log.Warning("[ColoringMaster] AddTarget: " + renderer.Name + " is on no target");
            return;
        }

        Add(new ColoringTarget(target, material) { Content = content });
    }

    /// <summary>The material of the first renderer below the target.</summary>
    public void AddTarget(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true)?.Material is { } material)
        {
            AddTarget(target, material);
        }
    }

    /// <summary>Takes out the entries of the renderer's material, each with a final snapshot.</summary>
    public void RemoveTarget(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var material = renderer.Material;
        Remove(e => ReferenceEquals(e.Mat, material), snapshot: true);
    }

    /// <summary>Takes out the entries of the target, each with a final snapshot.</summary>
    public void RemoveTarget(TargetBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Remove(e => ReferenceEquals(e.Target, target), snapshot: true);
    }

    /// <summary>The target the content shown on (its anchor's) or the one above the object.</summary>
    internal static TargetBehaviour? TargetOf(SceneObject o, AugmentationBehaviour? content) =>
        content?.AnchorGO?.GetComponent<TargetBehaviour>() ?? o.GetComponentInParent<TargetBehaviour>(includeInactive: true);

    protected override void Update()
    {
        for (var i = 0; i < _activeTargets.Count; i++)
        {
            var entry = _activeTargets[i];
            if (!Ready(entry.Target))
            {
                continue;
            }

            WhiteBalancer.CalibrateBalancer(entry.Target);
            if (i == _activeTargets.Count - 1)
            {
                if (Transformer.GetRenderTextureFromFeed(entry.Target) is { } shared)
                {
                    entry.Mat.MainTexture = shared;
                }
            }
            else
            {
                Snapshot(entry);
            }
        }
    }

    private static bool Ready(TargetBehaviour target) =>
        !target.IsDestroyed && target.ImageTexture is not null && target.IsTracked && !target.IsExtendedTracked;

    private void Add(ColoringTarget entry)
    {
        // Nothing can be rectified without the target's picture; the small one serves.
        if (entry.Target.ImageTexture is null)
        {
            entry.Target.LoadImageTexture(static _ => { }, small: false);
        }

        _activeTargets.Add(entry);
        if (entry.Content is { } content && _watched.Add(content))
        {
            content.OnDisabled.AddListener(Forget);
            content.OnUnloaded.AddListener(Forget);
        }
    }

    private void Snapshot(ColoringTarget entry)
    {
        var own = entry.ReturnTex;
        if (Ready(entry.Target) && Transformer.GetTexture2DFromFeed(entry.Target, ref own))
        {
            entry.ReturnTex = own;
            entry.Mat.MainTexture = own;
        }
    }

    private void Remove(Predicate<ColoringTarget> match, bool snapshot)
    {
        var going = _activeTargets.FindAll(match);
        foreach (var entry in going)
        {
            if (snapshot)
            {
                WhiteBalancer.CalibrateBalancer(entry.Target);
                Snapshot(entry);
            }

            // The shared picture goes on showing whatever is rendered next: keep what it showed.
            if (Transformer.RenderTexture is { } shared && ReferenceEquals(entry.Mat.MainTexture, shared))
            {
                var own = entry.ReturnTex;
                Transformer.ConvertToTexture2D(shared, ref own);
                entry.ReturnTex = own;
                entry.Mat.MainTexture = own;
            }

            _activeTargets.Remove(entry);
        }
    }

    /// <summary>Content that was disabled or unloaded takes its entries with it: nothing of it is in view to colour.</summary>
    private void Forget(LoadableBehaviour content)
    {
        if (content is AugmentationBehaviour augmentation && _watched.Remove(augmentation))
        {
            augmentation.OnDisabled.RemoveListener(Forget);
            augmentation.OnUnloaded.RemoveListener(Forget);
            Remove(e => ReferenceEquals(e.Content, augmentation), snapshot: false);
        }
    }
}
