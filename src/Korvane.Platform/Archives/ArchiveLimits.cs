namespace Korvane.Platform.Archives;

/// <summary>Bounds on a ZIP archive that came from outside, checked before anything is decompressed.</summary>
internal sealed record ArchiveLimits(int MaxEntries, long MaxEntryBytes, long MaxTotalBytes, long MaxArchiveBytes);
