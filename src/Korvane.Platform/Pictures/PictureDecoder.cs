using System.Buffers.Binary;
using Korvane.Engine;
using StbImageSharp;

namespace Korvane.Platform.Pictures;

/// <summary>
/// Turns PNG and JPEG files into RGBA pictures on the CPU (top row first, as <see cref="Texture2D"/>
/// keeps them). The size in the header is checked before any pixel is decoded, so a small file that
/// claims a huge picture costs nothing.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest picture decoded: 8192 × 8192 pixels (256 MiB of RGBA).</summary>
    public const long MaxPixels = 8192L * 8192L;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Width and height from the header of a PNG or JPEG file, without decoding it.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (IsPng(data))
        {
            // The first chunk of a PNG is IHDR: width and height, big-endian.
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return false;
            }

            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        }
        else if (IsJpeg(data))
        {
            if (!TryReadJpegSize(data, out width, out height))
            {
                return false;
            }
        }

        return width > 0 && height > 0;
    }

    /// <summary>Whether a picture of that size is one that <see cref="Decode"/> takes.</summary>
    public static bool Fits(int width, int height) =>
        width > 0 && height > 0 && width <= Texture.MaxSize && height <= Texture.MaxSize && (long)width * height <= MaxPixels;

    /// <summary>Decodes a PNG or JPEG file; anything else, or a damaged or oversized picture, is refused.</summary>
    public static Texture2D Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        name ??= string.Empty;
        if (!IsPng(data) && !IsJpeg(data))
        {
            throw new ContentFormatException($"Picture '{name}' is neither PNG nor JPEG");
        }

        if (!TryReadSize(data, out var width, out var height))
        {
            throw new ContentFormatException($"Picture '{name}' has an unreadable header");
        }

        if (!Fits(width, height))
        {
            throw new ContentFormatException($"Picture '{name}' is {width}x{height} pixels, more than the {MaxPixels:N0} pixels allowed");
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
#pragma warning disable CA1031 // the decoder reports damage with assorted exception types
        catch (Exception e)
#pragma warning restore CA1031
        {
            throw new ContentFormatException($"Picture '{name}' cannot be decoded: {e.Message}", e);
        }

        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
        {
            throw new ContentFormatException($"Picture '{name}' decoded to an unexpected size");
        }

        var texture = new Texture2D(width, height, name);
        texture.SetPixels(result.Data);
        return texture;
    }

    /// <summary>Walks the JPEG markers up to the first start-of-frame, which holds the size.</summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        var i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }

            var marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (i + 9 > data.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return true;
            }

            if (length < 2)
            {
                return false;
            }

            i += 2 + length;
        }

        return false;
    }
}
