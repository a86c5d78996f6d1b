using System.Buffers.Binary;
using System.IO.Compression;

namespace Korvane.Platform.Archives;

/// <summary>
/// Reads a ZIP archive that came from outside. Every entry name, the number of entries and every
/// declared size are checked when it is opened; reading an entry stops at its declared size, so an
/// entry that inflates to more than it declares (or than the limits allow) is refused instead of
/// filling memory. Failures are reported through the owner's exception type.
/// </summary>
internal sealed class SafeZipReader : IDisposable
{
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndOfDirectorySignature = 0x06064b50;

    private readonly ZipArchive _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _files = new(StringComparer.Ordinal);
    private readonly ArchiveLimits _limits;
    private readonly Func<string, Exception> _fail;
    private long _bytesRead;

    private SafeZipReader(ZipArchive archive, string label, ArchiveLimits limits, Func<string, Exception> fail)
    {
        _archive = archive;
        Label = label;
        _limits = limits;
        _fail = fail;
    }

    /// <summary>The archive's name in messages (its file name).</summary>
    public string Label { get; }

    /// <summary>Names of the file entries, in archive order (folders left out).</summary>
    public IReadOnlyList<string> Names { get; private set; } = [];

    public static SafeZipReader Open(string path, ArchiveLimits limits, Func<string, Exception> fail)
    {
        ArgumentNullException.ThrowIfNull(path);
        var label = Path.GetFileName(path);
        FileStream stream;
        try
        {
            // Its size is checked below, with the archive's own words.
            stream = Korvane.Engine.RegularFile.OpenRead(path, long.MaxValue);
        }
        catch (Korvane.Engine.FileRefusedException e)
        {
            throw fail($"{label}: cannot be opened: it {e.Problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw fail($"{label}: cannot be opened: {e.Message}");
        }

        return Open(stream, label, limits, fail);
    }

    /// <summary>Takes ownership of a seekable <paramref name="stream"/>.</summary>
    public static SafeZipReader Open(Stream stream, string label, ArchiveLimits limits, Func<string, Exception> fail)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            if (!stream.CanSeek)
            {
                throw fail($"{label}: the archive must be read from a seekable stream");
            }

            if (stream.Length > limits.MaxArchiveBytes)
            {
                throw fail($"{label}: the archive has {stream.Length:N0} bytes, more than the {limits.MaxArchiveBytes:N0} allowed");
            }

            // The entry count is read from the end record before the library builds an object per
            // entry, so that a directory of millions of entries is refused cheaply.
            var declaredEntries = PeekEntryCount(stream);
            if (declaredEntries is null)
            {
                throw fail($"{label}: not a ZIP archive");
            }

            if (declaredEntries > (ulong)limits.MaxEntries)
            {
                throw fail($"{label}: the archive has {declaredEntries:N0} entries, more than the {limits.MaxEntries:N0} allowed");
            }

            stream.Position = 0;
            ZipArchive zip;
            try
            {
                zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            }
            catch (InvalidDataException e)
            {
                throw fail($"{label}: not a valid ZIP archive: {e.Message}");
            }

            var reader = new SafeZipReader(zip, label, limits, fail);
            try
            {
                reader.CheckEntries();
            }
            catch (InvalidDataException e)
            {
                // The library reads the central directory only when the entries are first asked for.
                reader.Dispose();
                throw fail($"{label}: not a valid ZIP archive: {e.Message}");
            }
            catch
            {
                reader.Dispose();
                throw;
            }

            return reader;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public bool Contains(string name) => _files.ContainsKey(name);

    public long DeclaredLength(string name) => Entry(name).Length;

    /// <summary>The whole entry, at most <paramref name="maxBytes"/> (and the archive's own limits).</summary>
    public byte[] ReadAll(string name, long maxBytes = long.MaxValue)
    {
        var entry = Entry(name);
        var limit = Math.Min(maxBytes, _limits.MaxEntryBytes);
        if (entry.Length > limit)
        {
            throw _fail($"{Label}: entry '{name}' declares {entry.Length:N0} bytes, more than the {limit:N0} allowed");
        }

        if (_bytesRead + entry.Length > _limits.MaxTotalBytes)
        {
            throw _fail($"{Label}: reading '{name}' would take the archive past the {_limits.MaxTotalBytes:N0} bytes allowed in all");
        }

        var buffer = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            var filled = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (filled < buffer.Length)
            {
                throw _fail($"{Label}: entry '{name}' is shorter than the {entry.Length:N0} bytes it declares");
            }

            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) != 0)
            {
                throw _fail($"{Label}: entry '{name}' holds more than the {entry.Length:N0} bytes it declares");
            }

            // The library stops at the declared size; a size or content altered on the way shows here.
            if (Crc32.Compute(buffer) != entry.Crc32)
            {
                throw _fail($"{Label}: entry '{name}' is damaged: its checksum does not match");
            }
        }
        catch (InvalidDataException e)
        {
            throw _fail($"{Label}: entry '{name}' is damaged: {e.Message}");
        }
        catch (IOException e)
        {
            throw _fail($"{Label}: entry '{name}' cannot be read: {e.Message}");
        }

        _bytesRead += buffer.Length;
        return buffer;
    }

    /// <summary>
    /// Writes an entry to <paramref name="relativePath"/> under <paramref name="root"/> (through a
    /// temporary file) and returns the full path. A path that would leave the root is refused.
    /// </summary>
    public string Extract(string name, string root, string relativePath)
    {
        if (!Korvane.Engine.SafePath.TryCombine(root, relativePath, out var target))
        {
            throw _fail($"{Label}: refused to write '{relativePath}' outside {root}");
        }

        Korvane.Engine.AtomicFile.WriteAllBytes(target, ReadAll(name));
        return target;
    }

    public void Dispose() => _archive.Dispose();

    /// <summary>
    /// Total entries declared by the end-of-directory record (its ZIP64 form when present), or null
    /// when the stream has no such record.
    /// </summary>
    internal static ulong? PeekEntryCount(Stream stream)
    {
        const int RecordLength = 22;
        if (stream.Length < RecordLength)
        {
            return null;
        }

        var tailLength = (int)Math.Min(stream.Length, RecordLength + ushort.MaxValue);
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        stream.ReadExactly(tail);
        for (var i = tailLength - RecordLength; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) != EndOfDirectorySignature)
            {
                continue;
            }

            ulong count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 10));
            var locator = i - 20;
            if (locator >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(locator)) == Zip64LocatorSignature)
            {
                var recordOffset = BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(locator + 8));
                if (recordOffset <= (ulong)(stream.Length - 56))
                {
                    var record = new byte[56];
                    stream.Position = (long)recordOffset;
                    stream.ReadExactly(record);
                    if (BinaryPrimitives.ReadUInt32LittleEndian(record) == Zip64EndOfDirectorySignature)
                    {
                        count = Math.Max(count, BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(32)));
                    }
                }
            }

            return count;
        }

        return null;
    }

    private void CheckEntries()
    {
        var entries = _archive.Entries;
        if (entries.Count > _limits.MaxEntries)
        {
            throw _fail($"{Label}: the archive has {entries.Count:N0} entries, more than the {_limits.MaxEntries:N0} allowed");
        }

        var names = new List<string>(entries.Count);
        long total = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (EntryNames.Problem(name) is { } problem)
            {
                throw _fail($"{Label}: entry '{Printable(name)}' {problem}");
            }

            if (EntryNames.IsDirectory(name))
            {
                continue;
            }

            if (entry.Length > _limits.MaxEntryBytes)
            {
                throw _fail($"{Label}: entry '{name}' declares {entry.Length:N0} bytes, more than the {_limits.MaxEntryBytes:N0} allowed");
            }

            total += entry.Length;
            if (total > _limits.MaxTotalBytes)
            {
                throw _fail($"{Label}: the entries declare more than the {_limits.MaxTotalBytes:N0} bytes allowed in all");
            }

            if (!_files.TryAdd(name, entry))
            {
                throw _fail($"{Label}: entry '{name}' appears twice");
            }

            names.Add(name);
        }

        Names = names;
    }

    private ZipArchiveEntry Entry(string name) =>
        _files.TryGetValue(name, out var entry) ? entry : throw _fail($"{Label}: has no entry '{name}'");

    private static string Printable(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars);
    }
}
