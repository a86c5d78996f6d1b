/*
 * Builds image and audio bytes in memory, so the loading tests need no media files on disk.
 * RedJpeg is a fixed encoded picture, while Png computes its pixels and hands them to PngWriter.
 * The Wav overload that takes samples turns them into little-endian bytes and passes them to the
 * raw overload, which writes the 44-byte header itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Korvane.Tests.Loading;

/// <summary>Small pictures and sounds made on the spot for the decoders and the requests.</summary>
public static class TestMedia
{
    /// <summary>A 16×8 red JPEG (baseline, made with ffmpeg for these tests).</summary>
    public static readonly byte[] RedJpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgEBAQEBAUFBQUFBQYGBgYGBgYGBgYGBgYHBwcICAgHBwcGBgcHCAgICAkJCQgICAgJCQoKCgwMCwsODg4RERT/xABMAAEBAAAAAAAAAAAAAAAAAAAABgEBAQAAAAAAAAAAAAAAAAAABgcQAQAAAAAAAAAAAAAAAAAAAAARAQAAAAAAAAAAAAAAAAAAAAD/wAARCAAIABADASIAAhEAAxEA/9oADAMBAAIRAxEAPwCLAFF/f//Z");

    /// <summary>An RGBA PNG whose pixel (x, y) is (x*16, y*16, 200, 255).</summary>
    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                // The cast keeps the low eight bits, so the ramp repeats every 16 pixels: x = 15
                // gives 240 and x = 16 gives 0 again. The same holds for y.
                rgba[i] = (byte)(x * 16);
                rgba[i + 1] = (byte)(y * 16);
                rgba[i + 2] = 200;
                rgba[i + 3] = 255;
            }
        }

        return PngWriter.Encode(width, height, rgba);
    }

    /// <summary>A 16-bit PCM WAV of the given samples.</summary>
    public static byte[] Wav(short[] samples, int channels = 1, int rate = 8000)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }

        return Wav(data, format: 1, bits: 16, channels, rate);
    }

    /// <summary>
    /// Writes the header fields as given, without checking them against the data. declaredDataSize
    /// changes only the size in the data chunk, so a header can claim more or less than the bytes
    /// that follow; null writes the true length.
    /// </summary>
    public static byte[] Wav(byte[] data, ushort format, ushort bits, int channels, int rate, uint? declaredDataSize = null)
    {
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: the header's 44 less 8 is 36, plus the
        // data.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(declaredDataSize ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        return wav.ToArray();
    }
}
