/*
 * Judges entry names for both sides: SafeZipReader refuses the whole archive on a bad name, and
 * ZipWriting.Add throws before it creates the entry. Problem returns the end of a sentence, which
 * callers put after the quoted name.
 */
namespace Korvane.Platform.Archives;

/// <summary>The rules every entry name of an archive we read or write must follow.</summary>
internal static class EntryNames
{
    public const int MaxLength = 1024;

    /// <summary>Why <paramref name="name"/> is refused, or null when it is a safe relative name.</summary>
    public static string? Problem(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "has an empty name";
        }

        if (name.Length > MaxLength)
        {
            return $"has a name longer than {MaxLength} characters";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "has a control character in its name";
            }
        }

        // Windows also splits paths at a backslash, so "..\x" would pass the split on '/' below
        // and still climb.
        if (name.Contains('\\', StringComparison.Ordinal))
        {
            return "uses a backslash in its name";
        }

        if (name[0] == '/' || (name.Length > 1 && name[1] == ':') || Path.IsPathRooted(name))
        {
            return "has an absolute name";
        }

        // One trailing slash marks a folder and is cut first: "a/b/" gives "a" and "b", while
        // "a//" leaves an empty segment and is refused.
        var segments = name.EndsWith('/') ? name[..^1].Split('/') : name.Split('/');
        foreach (var segment in segments)
        {
            if (segment == "..")
            {
                return "climbs out of the archive with '..'";
            }

            if (segment.Length == 0 || segment == ".")
            {
                return "has an empty or '.' path segment";
            }
        }

        return null;
    }

    public static bool IsDirectory(string name) => name.EndsWith('/');
}
