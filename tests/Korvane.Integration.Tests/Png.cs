/*
 * Decodes a picture file through raylib and copies it into an engine texture with four bytes a
 * pixel, so tests can work on its pixels after raylib's own image is unloaded.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Integration.Tests;

internal static unsafe class Png
{
    /// <summary>A PNG file as an engine picture, top row first.</summary>
    public static Korvane.Engine.Texture2D Read(string path)
    {
        var image = RL.LoadImage(path);
        Assert.True(image.Data is not null, $"{path} is not a readable picture");
        try
        {
            // The copy below counts four bytes a pixel, so other pixel layouts are converted
            // first.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = new Korvane.Engine.Texture2D(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(picture.Pixels);
            return picture;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
