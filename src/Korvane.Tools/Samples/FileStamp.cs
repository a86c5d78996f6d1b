using System.Globalization;
using System.Security.Cryptography;

namespace Korvane.Tools.Samples;

/// <summary>
/// What a file definition says about its file: the MD5 of its bytes as 32 hexadecimal digits (the
/// 128-bit hash the cache compares), its size, and a version number taken from the hash, so that
/// any change of the bytes changes the version too.
/// </summary>
internal readonly record struct FileStamp(string Hash, int Version, int Size)
{
    /// <summary>The stamp of one file, or of several read as one (a dataset's description followed by its data file).</summary>
    public static FileStamp Of(params byte[][] parts)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long size = 0;
        foreach (var part in parts)
        {
            md5.AppendData(part);
            size += part.LongLength;
        }

        var hash = Convert.ToHexStringLower(md5.GetHashAndReset());
        if (size > int.MaxValue)
        {
            throw new SampleBuildException($"A file of {size:N0} bytes is too large for a file definition");
        }

        return new FileStamp(hash, VersionOf(hash), (int)size);
    }

    /// <summary>The first seven hexadecimal digits of the hash as a number; never 0, which would mean "any cached copy will do".</summary>
    public static int VersionOf(string hash) => Math.Max(1, int.Parse(hash.AsSpan(0, 7), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
}
