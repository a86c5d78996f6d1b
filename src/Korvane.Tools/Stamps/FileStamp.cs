using System.Globalization;
using System.Security.Cryptography;
using Korvane.Engine;

namespace Korvane.Tools.Stamps;

/// <summary>
/// What a file definition says about its file: the MD5 of its bytes as 32 hexadecimal digits (the
/// 128-bit hash the cache compares) and its size. A dataset's description and data file are read
/// as one, description first.
/// </summary>
internal readonly record struct FileStamp(string Hash, int Size)
{
    /// <summary>The stamp of bytes in memory (one file, or several read as one).</summary>
    public static FileStamp Of(params byte[][] parts)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long size = 0;
        foreach (var part in parts)
        {
            md5.AppendData(part);
            size += part.LongLength;
        }

        return Finish(md5, size);
    }

    /// <summary>The stamp of files on disk, read as one in the order given, without holding them in memory.</summary>
    public static FileStamp OfFiles(params string[] paths)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[81920];
        long size = 0;
        foreach (var path in paths)
        {
            // Only regular files: a named pipe among the content would be waited on for ever. The data stores sizes as 32-bit numbers.
            using var stream = RegularFile.OpenRead(path, int.MaxValue);
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                size += read;
            }
        }

        return Finish(md5, size);
    }

    /// <summary>The first seven hexadecimal digits of a hash as a number; never 0, which would mean "any cached copy will do".</summary>
    public static int VersionOf(string hash) =>
        hash.Length >= 7 && int.TryParse(hash.AsSpan(0, 7), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var version)
            ? Math.Max(1, version)
            : 1;

    private static FileStamp Finish(IncrementalHash md5, long size)
    {
        var hash = Convert.ToHexStringLower(md5.GetHashAndReset());
        if (size > int.MaxValue)
        {
            // The data stores sizes as 32-bit numbers.
            throw new InvalidDataException($"{size:N0} bytes is too large for a file definition");
        }

        return new FileStamp(hash, (int)size);
    }
}
