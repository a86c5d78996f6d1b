namespace Korvane.Platform.Video;

/// <summary>
/// One input ffmpeg may read: a local file (an absolute path) or an http(s) address. Made only
/// by <see cref="Parse"/>, which refuses every other scheme, so that an address from data cannot
/// make ffmpeg open a device, a pipe, a concatenation or another protocol.
/// </summary>
public sealed record MediaInput
{
    private MediaInput(bool isFile, string address)
    {
        IsFile = isFile;
        Address = address;
    }

    /// <summary>A local file; otherwise an http or https address.</summary>
    public bool IsFile { get; }

    /// <summary>The absolute path of a file, or the address.</summary>
    public string Address { get; }

    /// <summary>
    /// What ffmpeg is given: a file with the "file:" protocol named, so that a path that happens
    /// to look like a protocol ("concat:…", "subfile,…") is still only a file.
    /// </summary>
    public string FfmpegInput => IsFile ? "file:" + Address : Address;

    public override string ToString() => IsFile ? Address : Engine.Log.Url(Address);

    /// <summary>
    /// A path (absolute, or relative to <paramref name="baseFolder"/>), a file:// address or an
    /// http(s) address; null with the reason in <paramref name="error"/> for anything else.
    /// </summary>
    public static MediaInput? Parse(string? text, string? baseFolder, out string error)
    {
        error = string.Empty;
        var value = text?.Trim();
        if (string.IsNullOrEmpty(value))
        {
            error = "no address";
            return null;
        }

        if (value.Contains('\0', StringComparison.Ordinal) || value.Contains('\n', StringComparison.Ordinal) || value.Contains('\r', StringComparison.Ordinal))
        {
            error = "the address holds control characters";
            return null;
        }

        if (value.StartsWith('/') || value.StartsWith("./", StringComparison.Ordinal) || value.StartsWith("../", StringComparison.Ordinal))
        {
            return File(value, baseFolder);
        }

        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && value.Contains(':', StringComparison.Ordinal))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                return string.IsNullOrEmpty(uri.Host) ? Refuse(out error, "an address without a host") : new MediaInput(false, uri.AbsoluteUri);
            }

            if (uri.Scheme == Uri.UriSchemeFile)
            {
                return uri.IsUnc || !string.IsNullOrEmpty(uri.Host) ? Refuse(out error, "a file on another machine") : File(uri.LocalPath, baseFolder);
            }

            return Refuse(out error, $"the scheme \"{uri.Scheme}\" (only files, http and https are played)");
        }

        if (value.Contains(':', StringComparison.Ordinal))
        {
            // "concat:a|b", "pipe:0", "data:…": ffmpeg would read these as protocols.
            return Refuse(out error, "a protocol prefix (only files, http and https are played)");
        }

        return File(value, baseFolder);
    }

    private static MediaInput File(string path, string? baseFolder)
    {
        var full = Path.IsPathRooted(path) || string.IsNullOrEmpty(baseFolder) ? Path.GetFullPath(path) : Path.GetFullPath(Path.Combine(baseFolder, path));
        return new MediaInput(true, full);
    }

    private static MediaInput? Refuse(out string error, string why)
    {
        error = "refused " + why;
        return null;
    }
}
