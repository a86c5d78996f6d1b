using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Korvane.Platform.Vision;

/// <summary>
/// The local features of one reference picture: keypoints in the pixels of the working copy the
/// features were found on (<see cref="Width"/> × <see cref="Height"/>, the picture scaled down so
/// that its longer side is at most <see cref="FeatureExtractor.WorkingSize"/>), and one 32-byte
/// binary descriptor per keypoint. Stored with the picture's hash and the extractor's version, so
/// that features of a changed picture or of older settings are known to be stale.
/// </summary>
public sealed class FeatureSet
{
    private const uint Magic = 0x5446564B; // "KVFT"
    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 2 + 2 + 32 + (4 * 4);
    private const int KeypointBytes = 6 * 4;

    public FeatureSet(int width, int height, byte[] pictureHash, FeaturePoint[] points, byte[] descriptors, int extractorVersion = FeatureExtractor.Version)
    {
        ArgumentNullException.ThrowIfNull(pictureHash);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(descriptors);
        if (pictureHash.Length != 32 || descriptors.Length != points.Length * FeatureExtractor.DescriptorBytes)
        {
            throw new ArgumentException("a feature set needs a 32-byte hash and one descriptor per point");
        }

        Width = width;
        Height = height;
        PictureHash = pictureHash;
        Points = points;
        Descriptors = descriptors;
        ExtractorVersion = extractorVersion;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>SHA-256 of the stored picture file's bytes.</summary>
    public IReadOnlyList<byte> PictureHash { get; }

    public IReadOnlyList<FeaturePoint> Points { get; }

    /// <summary><see cref="FeatureExtractor.DescriptorBytes"/> bytes per point, in order.</summary>
    public byte[] Descriptors { get; }

    public int ExtractorVersion { get; }

    public int Count => Points.Count;

    public static byte[] Hash(byte[] picture) => SHA256.HashData(picture);

    /// <summary>Whether these features were found on this picture by the current extractor.</summary>
    public bool Matches(byte[] pictureHash) =>
        ExtractorVersion == FeatureExtractor.Version && ((byte[])PictureHash).AsSpan().SequenceEqual(pictureHash);

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + (Count * KeypointBytes) + Descriptors.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)ExtractorVersion);
        ((byte[])PictureHash).CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[44..], Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[48..], Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[52..], FeatureExtractor.DescriptorBytes);
        var at = HeaderBytes;
        foreach (var p in Points)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], p.Size);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], p.Angle);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 16)..], p.Response);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 20)..], p.Octave);
            at += KeypointBytes;
        }

        Descriptors.CopyTo(span[at..]);
        return bytes;
    }

    /// <summary>Reads stored features; null when the bytes are not a feature set this code reads (it is then computed afresh).</summary>
    public static FeatureSet? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic
            || BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]) != FormatVersion)
        {
            return null;
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        var hash = bytes.Slice(8, 32).ToArray();
        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bytes[44..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[48..]);
        var descriptorBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes[52..]);
        if (width < 1 || height < 1 || count < 0 || count > 1 << 20 || descriptorBytes != FeatureExtractor.DescriptorBytes
            || bytes.Length != HeaderBytes + ((long)count * (KeypointBytes + descriptorBytes)))
        {
            return null;
        }

        var points = new FeaturePoint[count];
        var at = HeaderBytes;
        for (var i = 0; i < count; i++)
        {
            points[i] = new FeaturePoint(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 12)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 16)..]),
                BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 20)..]));
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y) || points[i].X < -1f || points[i].Y < -1f || points[i].X > width || points[i].Y > height)
            {
                return null;
            }

            at += KeypointBytes;
        }

        return new FeatureSet(width, height, hash, points, bytes[at..].ToArray(), version);
    }
}
