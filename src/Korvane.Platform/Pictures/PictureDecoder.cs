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
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(data);
        width = 0;
        height = 0;
        if (!IsPng(data) && !IsJpeg(data))
        {
            return false;
        }

        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(stream);
        }
#pragma warning disable CA1031 // whatever the header reader trips over, the answer is "no size"
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }

        if (info is not { Width: > 0, Height: > 0 } found)
        {
            return false;
        }

        width = found.Width;
        height = found.Height;
        return true;
    }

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

        if (width > Texture.MaxSize || height > Texture.MaxSize || (long)width * height > MaxPixels)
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
}
