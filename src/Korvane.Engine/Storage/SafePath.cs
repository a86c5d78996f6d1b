namespace Korvane.Engine;

/// <summary>Paths built from data (cache names, album names, file names) that must stay inside a root folder.</summary>
public static class SafePath
{
    /// <summary>
    /// <paramref name="root"/> joined with a relative path from data, or null (with an error logged)
    /// when the path is rooted, climbs out with "..", or otherwise leaves the root.
    /// </summary>
    public static string? Combine(string root, string relative, string owner = "SafePath")
    {
        ArgumentNullException.ThrowIfNull(root);
        if (TryCombine(root, relative, out var path))
        {
            return path;
        }

        Log.Error($"[{owner}] Refused a path outside {root}: {relative}");
        return null;
    }

    public static bool TryCombine(string root, string? relative, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        var normalised = relative.Replace('\\', '/');
        if (normalised.StartsWith('/') || Path.IsPathRooted(normalised) || (normalised.Length > 1 && normalised[1] == ':'))
        {
            return false;
        }

        foreach (var segment in normalised.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, normalised));
        var rootWithSeparator = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            return false;
        }

        path = full;
        return true;
    }
}
