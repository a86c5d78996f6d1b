using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>One colouring page feeding one material: the target, the material that shows its picture, and a picture of its own once it needs one.</summary>
public sealed class ColoringTarget(TargetBehaviour target, Material mat)
{
    public TargetBehaviour Target { get; } = target;

    public Material Mat { get; } = mat;

    /// <summary>The entry's own copy of the rectified picture (entries other than the last, and snapshots).</summary>
    public Texture2D? ReturnTex { get; set; }

    /// <summary>The content the material belongs to, whose disabling or unloading ends the entry.</summary>
    public AugmentationBehaviour? Content { get; init; }
}
