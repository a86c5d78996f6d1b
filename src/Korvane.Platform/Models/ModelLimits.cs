namespace Korvane.Platform.Models;

/// <summary>Bounds on a model from outside, checked before its data is copied.</summary>
public sealed record ModelLimits
{
    public static ModelLimits Default { get; } = new();

    public int MaxNodes { get; init; } = 10_000;

    /// <summary>Depth of the node tree; deeper trees are refused rather than walked.</summary>
    public int MaxDepth { get; init; } = 128;

    /// <summary>Vertices over all meshes.</summary>
    public int MaxVertices { get; init; } = 4_000_000;

    /// <summary>Triangle indices over all meshes.</summary>
    public int MaxIndices { get; init; } = 12_000_000;

    public int MaxTextures { get; init; } = 64;
}
