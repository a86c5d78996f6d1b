/*
 * Reads pictures for the mark commands and writes them back as PNG. Read reports an expected
 * failure on console.Error and returns null, while Write lets exceptions through to its caller.
 */
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Platform.Pictures;
using SkiaSharp;

namespace Korvane.Tools.Marks;

/// <summary>Pictures of the mark commands: PNG or JPEG read into RGBA, RGBA written as PNG (atomically).</summary>
internal static class PngFile
{
    public static Texture2D? Read(string path, ToolConsole console)
    {
        if (!File.Exists(path))
        {
            console.Error.WriteLine($"{path}: no such file");
            return null;
        }

        try
        {
            return PictureDecoder.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{path}: {e.Message}");
            return null;
        }
    }

    public static byte[] Encode(Texture2D picture)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // One block copy, so Pixels must match the bitmap's format, 4 bytes per pixel in RGBA
        // order without row padding: 2 x 3 pixels are 24 bytes.
        System.Runtime.InteropServices.Marshal.Copy(picture.Pixels, 0, bitmap.GetPixels(), picture.Pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Encoding finishes before the file is touched, so a failure there leaves an existing file as
    /// it was.
    /// </summary>
    public static void Write(string path, Texture2D picture) => AtomicFile.WriteAllBytes(path, Encode(picture));
}
