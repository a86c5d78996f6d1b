/*
 * Decodes small pictures and sounds, read from fixtures or built in memory, and checks their
 * sizes, some pixel or sample values, and the refusal of input that cannot be read. Good data
 * passes through PictureDecoder or SoundDecoder and comes back as a picture or a clip. Bad data
 * must end in a ContentFormatException, often with a message that names the cause. The tests share
 * no state, so they can run in any order.
 */
using System.Buffers.Binary;
using Korvane.Engine;
using Korvane.Platform.Pictures;
using Korvane.Platform.Sounds;

namespace Korvane.Platform.Tests.Media;

public sealed class DecoderTests
{
    [Fact]
    public void Pictures_decode_top_row_first()
    {
        var picture = PictureDecoder.Decode(Fixture.Bytes("checker.png"), "checker");
        Assert.Equal((2, 2), (picture.Width, picture.Height));
        Assert.Equal(Color.Red, picture.GetPixel(0, 0));
        Assert.Equal(Color.White, picture.GetPixel(1, 1));
    }

    [Fact]
    public void Jpeg_size_comes_from_its_frame_header()
    {
        var jpeg = Fixture.Bytes("red.jpg");
        Assert.True(PictureDecoder.TryReadSize(jpeg, out var width, out var height));
        Assert.Equal((6, 4), (width, height));
        var pixel = PictureDecoder.Decode(jpeg, "red").GetPixel(3, 2);
        // JPEG is lossy, so the red is checked with thresholds and not for equality.
        Assert.True(pixel.R > 0.9f && pixel.G < 0.1f, pixel.ToString());
    }

    [Fact]
    public void A_picture_claiming_a_huge_size_is_refused_before_decoding()
    {
        var png = Fixture.Bytes("checker.png");
        // A PNG has 8 bytes of signature, then the length and type of its first chunk at 4 bytes
        // each, so the width lies at 16 and the height at 20, both big-endian.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        var e = Assert.Throws<ContentFormatException>(() => PictureDecoder.Decode(png, "huge"));
        Assert.Contains("100000x100000", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' }, "neither PNG nor JPEG")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, "unreadable header")]
    public void Other_or_damaged_pictures_are_refused(byte[] data, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => PictureDecoder.Decode(data, "bad"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(16, false)]
    [InlineData(24, false)]
    [InlineData(32, false)]
    [InlineData(32, true)]
    [InlineData(64, true)]
    public void Wav_samples_of_every_width_read_as_floats(int bits, bool isFloat)
    {
        var clip = SoundDecoder.Decode(TestFiles.Wav(2, 22050, bits, isFloat, 0.5, -0.5, 0, 0.25), "beep");
        // Four interleaved samples over two channels make 2 frames.
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.SampleRate, clip.Frames));
        // An 8-bit sample has steps of 1/128, about 0.008, so it needs the wider tolerance; 16
        // bits have steps of about 0.00003.
        var tolerance = bits == 8 ? 0.01f : 1e-4f;
        Assert.Equal(0.5f, clip.Samples[0], tolerance);
        Assert.Equal(-0.5f, clip.Samples[1], tolerance);
        Assert.Equal(0.25f, clip.Samples[3], tolerance);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_its_length()
    {
        var clip = SoundDecoder.Decode(Fixture.Bytes("tone.ogg"), "tone");
        Assert.Equal((1, 8000), (clip.Channels, clip.SampleRate));
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        // The right length alone could also be silence.
        Assert.Contains(clip.Samples.ToArray(), s => s > 0.1f);
    }

    [Fact]
    public void Unsupported_sounds_are_refused()
    {
        var wav = TestFiles.Wav(1, 8000, 16, false, 0.1);
        // The format code follows 12 bytes of RIFF header and 8 of chunk header, so it lies at 20.
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 2);
        Assert.Contains("WAV format 2", Assert.Throws<ContentFormatException>(() => SoundDecoder.Decode(wav, "adpcm")).Message, StringComparison.Ordinal);
        Assert.Throws<ContentFormatException>(() => SoundDecoder.Decode(TestFiles.Text("ID3 not a sound"), "mp3"));
        Assert.Throws<ContentFormatException>(() => SoundDecoder.Decode(TestFiles.Text("OggS and then nonsense"), "junk"));
    }
}
