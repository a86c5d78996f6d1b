namespace Korvane.Platform.Web;

/// <summary>
/// Where an embedded page may go: http and https addresses, and files inside the one local folder
/// (the built-in data folder, for the page shown offline). Everything else (other files, script
/// and data addresses, other schemes) is refused.
/// </summary>
public static class WebNavigation
{
    /// <summary>The address in its normalised form when the page may go there; otherwise null.</summary>
    public static string? Accept(string? url, string? localRoot)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
        }

        if (uri.Scheme != Uri.UriSchemeFile || string.IsNullOrEmpty(localRoot) || !string.IsNullOrEmpty(uri.Host))
        {
            return null;
        }

        var root = Path.GetFullPath(localRoot);
        var path = Path.GetFullPath(uri.LocalPath);
        var inside = path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside ? new Uri(path).AbsoluteUri : null;
    }

    /// <summary>The origin of an address as the browser names it ("https://host:port", "file://"); empty when it has none.</summary>
    public static string OriginOf(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return string.Empty;
        }

        return uri.Scheme == Uri.UriSchemeFile ? "file://" : uri.GetLeftPart(UriPartial.Authority);
    }
}
