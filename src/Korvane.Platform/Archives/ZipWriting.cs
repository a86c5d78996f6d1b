/*
 * Writes ZIP archives whose entry names pass the same check the reader makes. WriteFile passes an
 * archive on a temporary file to the callback, which can call Add for each entry, and replaces the
 * destination only once the archive is complete. Equal bytes also need the same entries in the
 * same order.
 */
using System.IO.Compression;

namespace Korvane.Platform.Archives;

/// <summary>Adds entries the same way every time, so that building twice gives the same bytes.</summary>
internal static class ZipWriting
{
    /// <summary>
    /// A new entry would otherwise take the current time, and two builds would differ.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Formats that are compressed already gain nothing from deflate.
    private static readonly HashSet<string> Stored = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".ogg", ".mp4", ".zip", ".dat", ".kvpkg",
    };

    public static void Add(ZipArchive archive, string name, ReadOnlySpan<byte> bytes)
    {
        if (EntryNames.Problem(name) is { } problem)
        {
            throw new ArgumentException($"Entry '{name}' {problem}", nameof(name));
        }

        var level = Stored.Contains(Path.GetExtension(name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var entry = archive.CreateEntry(name, level);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>Writes a whole archive to <paramref name="path"/> through a temporary file beside it.</summary>
    public static void WriteFile(string path, Action<ZipArchive> fill)
    {
        var full = Path.GetFullPath(path);
        Korvane.Engine.AtomicFile.CheckDestination(full);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            {
                // Disposing the archive writes the central directory; leaveOpen keeps the stream
                // usable for the flush that follows.
                using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    fill(archive);
                }

                stream.Flush(flushToDisk: true);
            }

            // The stream must be closed by now, as FileShare.None would block the move on Windows.
            Korvane.Engine.AtomicFile.Replace(temporary, full);
        }
        catch
        {
            // Deleting a missing file does not throw, so a failure to create it still reaches the
            // caller as itself.
            File.Delete(temporary);
            throw;
        }
    }
}
