namespace Korvane.Platform.Desktop;

/// <summary>How installing the desktop entry went: whether it was written, where, and what was done, line by line.</summary>
public sealed record InstallOutcome(bool Written, string Path, IReadOnlyList<string> Lines);
