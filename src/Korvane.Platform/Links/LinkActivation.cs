namespace Korvane.Platform.Links;

/// <summary>
/// A link that opened the application, as the receiver reports it: the link text, its address
/// (null when the text is not an absolute address), its raw query text and its query by key.
/// </summary>
public sealed record LinkActivation(string Link, Uri? Uri, string RawQueryString, IReadOnlyDictionary<string, string> Query)
{
    /// <summary>Reads a link; never throws on what it is given. Values are percent-decoded; of a repeated key the first counts.</summary>
    public static LinkActivation From(string? link)
    {
        link ??= string.Empty;
        var uri = Uri.TryCreate(link, UriKind.Absolute, out var parsed) ? parsed : null;
        var start = link.IndexOf('?', StringComparison.Ordinal);
        var raw = string.Empty;
        if (start >= 0)
        {
            var end = link.IndexOf('#', start + 1);
            raw = end < 0 ? link[(start + 1)..] : link[(start + 1)..end];
        }

        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in raw.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = piece.IndexOf('=', StringComparison.Ordinal);
            var key = Unescape(equals < 0 ? piece : piece[..equals]);
            var value = equals < 0 ? string.Empty : Unescape(piece[(equals + 1)..]);
            query.TryAdd(key, value);
        }

        return new LinkActivation(link, uri, raw, query);
    }

    /// <summary>The query value of <paramref name="key"/>, or empty.</summary>
    public string QueryValue(string key) => Query.TryGetValue(key, out var value) ? value : string.Empty;

    // Broken percent-encoding stays as it was written.
    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
