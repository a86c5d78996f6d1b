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
        if (!IsInside(fullRoot, full))
        {
            return false;
        }

        // A link inside the root may point anywhere: what counts is where the path leads.
        var realRoot = ResolveLinks(fullRoot);
        var real = ResolveLinks(full);
        if (realRoot is null || real is null || !IsInside(realRoot, real))
        {
            return false;
        }

        path = full;
        return true;
    }

    /// <summary>
    /// Where a full path leads once every symbolic link along it is followed, as far as it exists
    /// (the rest is kept as written); null for a loop of links.
    /// </summary>
    public static string? ResolveLinks(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        var separator = Path.DirectorySeparatorChar;
        var pending = new List<string>(Segments(Path.GetFullPath(fullPath)));
        pending.Reverse();
        var resolved = Path.GetPathRoot(Path.GetFullPath(fullPath)) ?? separator.ToString();
        var exists = true;
        for (var hops = 0; pending.Count > 0;)
        {
            var segment = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (segment is "" or ".")
            {
                continue;
            }

            if (segment == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? resolved;
                continue;
            }

            var next = Path.Join(resolved, segment);
            var target = exists ? LinkTarget(next) : null;
            if (target is null)
            {
                exists = exists && Path.Exists(next);
                resolved = next;
                continue;
            }

            // As the system gives up on a path: forty links are a loop.
            if (++hops > 40)
            {
                return null;
            }

            if (Path.IsPathRooted(target))
            {
                resolved = Path.GetPathRoot(target) ?? separator.ToString();
            }

            var inTarget = Segments(target).ToList();
            inTarget.Reverse();
            pending.AddRange(inTarget);
        }

        return resolved;
    }

    private static bool IsInside(string root, string path)
    {
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(rootWithSeparator, StringComparison.Ordinal);
    }

    private static string[] Segments(string path) => path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
