namespace Korvane.Player.Watch;

/// <summary>
/// What the watched content was at one reading: the application data document's bytes, and for
/// each file the data names a token that changes whenever the file does (its entity tag, or its
/// time and length; "missing" when it is not there).
/// </summary>
internal sealed class WatchSnapshot(byte[]? document, IReadOnlyDictionary<string, string> files)
{
    public byte[]? Document { get; } = document;

    public IReadOnlyDictionary<string, string> Files { get; } = files;

    public bool SameDocument(WatchSnapshot other) =>
        Document is null ? other.Document is null : other.Document is not null && Document.AsSpan().SequenceEqual(other.Document);

    /// <summary>The files whose token differs from <paramref name="before"/>'s, among the files both readings looked at.</summary>
    public IReadOnlyList<string> ChangedFiles(WatchSnapshot before) =>
        [.. Files.Where(f => before.Files.TryGetValue(f.Key, out var was) && was != f.Value).Select(f => f.Key).Order(StringComparer.Ordinal)];

    public bool SameAs(WatchSnapshot other) =>
        SameDocument(other) && Files.Count == other.Files.Count && Files.All(f => other.Files.TryGetValue(f.Key, out var token) && token == f.Value);
}
