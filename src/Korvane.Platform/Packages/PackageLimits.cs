using Korvane.Platform.Models;

namespace Korvane.Platform.Packages;

/// <summary>Bounds on a content package from outside; anything beyond them is refused before it is read.</summary>
public sealed record PackageLimits
{
    public static PackageLimits Default { get; } = new();

    /// <summary>Size of the package file itself.</summary>
    public long MaxArchiveBytes { get; init; } = 1L << 30;

    public int MaxEntries { get; init; } = 4096;

    /// <summary>Uncompressed size of one entry, as declared and as actually read.</summary>
    public long MaxEntryBytes { get; init; } = 256L << 20;

    /// <summary>Uncompressed size of all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 1L << 30;

    public long MaxManifestBytes { get; init; } = 4L << 20;

    /// <summary>Objects over all templates of the manifest (model nodes are bounded by <see cref="Models"/>).</summary>
    public int MaxNodes { get; init; } = 20_000;

    /// <summary>Depth of a template tree.</summary>
    public int MaxDepth { get; init; } = 64;

    public ModelLimits Models { get; init; } = ModelLimits.Default;

    internal Archives.ArchiveLimits Archive => new(MaxEntries, Math.Min(MaxEntryBytes, Array.MaxLength), MaxTotalBytes, MaxArchiveBytes);
}
