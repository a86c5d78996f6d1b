namespace Korvane.Engine;

/// <summary>
/// Where content may be fetched from over the network: https anywhere, plain http only from this
/// machine (a local preview or test server). One rule for a configured address, an address named
/// in data, and every address a redirect leads to.
/// </summary>
public static class AddressRule
{
    /// <summary>Why the address may not be fetched, or null when it may.</summary>
    public static string? Problem(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            return "not an http or https address";
        }

        return uri.IsLoopback ? null : "plain http is allowed only for a server on this machine; use https";
    }

    /// <summary>The same for a text; one that is not an absolute address is refused too.</summary>
    public static string? Problem(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? Problem(uri) : "not an http or https address";
}
