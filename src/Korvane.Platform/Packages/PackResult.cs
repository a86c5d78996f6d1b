namespace Korvane.Platform.Packages;

/// <summary>What packing wrote: the number of archive entries, and the warnings found on the way.</summary>
public sealed record PackResult(int EntryCount, IReadOnlyList<ManifestProblem> Warnings);
