using System.Text;

namespace Korvane.Engine;

/// <summary>
/// Writes a file through a temporary file beside it, flushed to disk and renamed into place, so a
/// failed write leaves the old file intact.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        CheckDestination(full);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a finished temporary file into place (for downloads written as they arrive).</summary>
    public static void Replace(string temporary, string path)
    {
        CheckDestination(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Refuses a destination that is there and is neither a regular file nor a link: renaming onto
    /// a device, a named pipe or a folder would put a file where the system keeps something else
    /// (a package written "to /dev/null" would replace the device).
    /// </summary>
    public static void CheckDestination(string path)
    {
        var kind = RegularFile.KindOf(path, followLinks: false);
        if (kind is not (FileKind.None or FileKind.Regular or FileKind.SymbolicLink))
        {
            throw new FileRefusedException(path, $"is {RegularFile.Describe(kind)}, not a file that can be written");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
