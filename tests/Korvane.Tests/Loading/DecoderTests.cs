/*
 * Checks the picture and sound decoders on small bodies built in memory: sound input must give
 * exact pixels or samples, and anything else must throw InvalidDataException. The refusal tests
 * take their rows from NotPictures and BadSounds, where the first value names the case and is also
 * passed to the decoder as the file name.
 */
using System.Buffers.Binary;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

public class DecoderTests
{
    [Fact]
    public void Png_pixels_arrive_top_row_first_as_rgba()
    {
        var texture = PictureDecoder.Decode(TestMedia.Png(5, 4), "grid.png");
        Assert.Equal((5, 4, "grid.png"), (texture.Width, texture.Height, texture.Name));
        // Four bytes per pixel, rows from the top: column 4 of row 3 in a picture 5 wide starts at
        // (3 * 5 + 4) * 4 = 76, the last pixel of 80 bytes. A flipped or BGRA result would differ
        // here.
        Assert.Equal([64, 48, 200, 255], texture.Pixels.AsSpan(((3 * 5) + 4) * 4, 4).ToArray());
    }

    /// <summary>
    /// Covers foreign formats, an empty body, and real files cut off after a valid start, so a
    /// check of the signature alone would not pass.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "html", "<html><body>Not found</body></html>"u8.ToArray() },
        { "empty", [] },
        { "gif", "GIF89a\x01\x00\x01\x00"u8.ToArray() },
        { "png signature only", TestMedia.Png(4, 4).AsSpan(0, 8).ToArray() },
        { "png cut short", TestMedia.Png(32, 32).AsSpan(0, 60).ToArray() },
        { "png of absurd size", WithPngSize(TestMedia.Png(4, 4), 100_000, 100_000) },
        { "jpeg cut short", TestMedia.RedJpeg.AsSpan(0, 40).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void What_is_not_a_whole_png_or_jpeg_is_refused(string name, byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(bytes, name));

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives (255 - 128) / 128. 24-bit samples are
    /// signed and little-endian: 00 00 80 is -8388608, which gives -1. Format 3 holds IEEE floats,
    /// taken as they are.
    /// </summary>
    [Theory]
    [InlineData(1, (ushort)8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127 / 128f })]
    [InlineData(1, (ushort)24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 8388607 / 8388608f })]
    [InlineData(3, (ushort)32, new byte[] { 0, 0, 0x80, 0x3F }, new[] { 1f })]
    public void Wav_samples_of_every_supported_width_become_floats(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = WavDecoder.Decode(TestMedia.Wav(data, format, bits, channels: 1, rate: 8000), "s.wav");
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    /// <summary>
    /// Each row breaks one thing in an otherwise regular file. The last keeps 36 bytes, the RIFF
    /// header and the format chunk, and so ends before the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BadSounds => new()
    {
        { "not riff", "<html></html>"u8.ToArray() },
        { "data chunk longer than the file", TestMedia.Wav(new byte[8], 1, 16, 1, 8000, declaredDataSize: 4000) },
        { "no channels", TestMedia.Wav(new byte[8], 1, 16, 0, 8000) },
        { "12-bit samples", TestMedia.Wav(new byte[8], 1, 12, 1, 8000) },
        { "compressed", TestMedia.Wav(new byte[8], 2, 4, 1, 8000) },
        { "no data", TestMedia.Wav(new byte[8], 1, 16, 1, 8000).AsSpan(0, 36).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void A_malformed_wav_is_refused(string name, byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes, name));

    private static byte[] WithPngSize(byte[] png, int width, int height)
    {
        // The header's size only; the decoder must refuse before trusting it.
        var copy = png.ToArray();
        // A PNG starts with 8 signature bytes, then the header chunk's length and type, 4 bytes
        // each, so the width is at 16 and the height at 20, both big-endian.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
