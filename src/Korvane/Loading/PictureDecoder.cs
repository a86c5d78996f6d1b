using Korvane.Engine;
using StbImageSharp;

namespace Korvane.Loading;

/// <summary>
/// PNG and JPEG pictures decoded on the CPU into RGBA32 textures, so that headless runs see the
/// same pixels as windowed ones. Anything else is refused by its signature before the decoder
/// sees it, and the size is read from the header and checked before any pixel is allocated.
/// </summary>
internal static class PictureDecoder
{
    public const string FailureText = "The picture cannot be decoded.";

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static bool LooksLikePicture(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature) || bytes.StartsWith(JpegSignature);

    /// <summary>The picture, or an <see cref="InvalidDataException"/> saying why not.</summary>
    public static Texture2D Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!LooksLikePicture(bytes))
        {
            throw new InvalidDataException($"{name} is neither PNG nor JPEG");
        }

        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false))
        {
            info = ImageInfo.FromStream(header);
        }

        if (info is not { } i || i.Width < 1 || i.Height < 1 || i.Width > Texture.MaxSize || i.Height > Texture.MaxSize)
        {
            throw new InvalidDataException($"{name} has no usable size");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }

        if (image?.Data is not { } pixels || image.Width != i.Width || image.Height != i.Height || pixels.Length != image.Width * image.Height * 4)
        {
            throw new InvalidDataException($"{name} did not decode");
        }

        var texture = new Texture2D(image.Width, image.Height, name);
        texture.SetPixels(pixels);
        return texture;
    }
}
