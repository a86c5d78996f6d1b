namespace Korvane.Platform.Tracking;

/// <summary>Bounds on a target dataset from outside.</summary>
public sealed record DatasetLimits
{
    public static DatasetLimits Default { get; } = new();

    public int MaxTargets { get; init; } = 4096;

    public long MaxDescriptionBytes { get; init; } = 4L << 20;

    public long MaxDataBytes { get; init; } = 1L << 30;

    /// <summary>One reference picture or feature file, uncompressed.</summary>
    public long MaxEntryBytes { get; init; } = 64L << 20;

    internal Archives.ArchiveLimits Archive =>
        new((MaxTargets * 2) + 16, Math.Min(MaxEntryBytes, Array.MaxLength), MaxDataBytes, MaxDataBytes);
}
