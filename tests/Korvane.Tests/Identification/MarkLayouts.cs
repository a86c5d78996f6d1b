using System.Numerics;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tests.Identification;

/// <summary>Small mark layouts and a reading straight from a picture, for the codec's tests.</summary>
internal static class MarkLayouts
{
    /// <summary>A bit sequence of <paramref name="cells"/> positions on rows of 10, 20 pixels apart, cells 12 pixels wide.</summary>
    public static ZelDecodeSequence Bits(int cells, EncodedDataType type) => new()
    {
        DataType = type,
        BlockSize = 12,
        NumOfBlocks = cells,
        TargetPositions = [.. Enumerable.Range(0, cells).Select(i => new PixelPoint(20 + (i % 10 * 20), 20 + (i / 10 * 20)))],
    };

    /// <summary>A byte-block sequence of <paramref name="blocks"/> 2 × 2 blocks, cells 8 pixels wide.</summary>
    public static ZelDecodeSequence Blocks(int blocks, EncodedDataType type) => new()
    {
        DataType = type,
        ByteBlocks = true,
        BlockSize = 8,
        NumOfBlocks = blocks,
        TargetPositions = [.. Enumerable.Range(0, blocks).Select(i => new PixelPoint(20 + (i % 8 * 24), 20 + (i / 8 * 24)))],
    };

    public static Texture2D Paper(int width = 260, int height = 200, Color? color = null)
    {
        var picture = new Texture2D(width, height, "paper");
        picture.Fill(color ?? new Color(0.92f, 0.9f, 0.86f));
        return picture;
    }

    /// <summary>The value encoded and painted on paper.</summary>
    public static Texture2D Printed(ZelDecodeSequence sequence, string value, EncodedDataType type)
    {
        var cells = ZelMarkEncoder.Encode(sequence, value, type, out var error);
        Assert.True(cells is not null, error);
        var picture = Paper();
        ZelMarkEncoder.Paint(picture, sequence, cells);
        return picture;
    }

    /// <summary>A reading of a picture that is the reference itself: the nearest palette colour of the pixel a point falls in.</summary>
    public static string? Read(ZelDecodeSequence sequence, Texture2D picture) =>
        ZelMarkReader.Read(sequence, ZelMarkReader.FromColors(p => At(picture, p), sequence.DecodeColors));

    public static Color? At(Texture2D picture, Vector2 p)
    {
        var x = (int)MathF.Floor(p.X);
        var y = (int)MathF.Floor(p.Y);
        return x < 0 || y < 0 || x >= picture.Width || y >= picture.Height ? null : picture.GetPixel(x, y);
    }
}
