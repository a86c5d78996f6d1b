/*
 * Turns a texture's RGBA pixels into the bytes of an image file, held wholly in memory. Encode
 * picks the path by format. EncodePng filters and compresses the rows itself and wraps them with
 * Chunk, while EncodeJpeg pipes the raw pixels through an ffmpeg process and collects what it
 * prints. Failures of the ffmpeg path that are handled here surface as MediaException.
 */
using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Korvane.Engine;
using Korvane.Platform.Archives;
using Korvane.Platform.Video;

namespace Korvane.Platform.Pictures;

/// <summary>
/// Writes pictures as files: PNG here (RGBA, each row filtered by its left neighbour, deflated),
/// JPEG through ffmpeg's encoder.
/// </summary>
public static class PictureEncoder
{
    public static string Extension(PictureFormat format) => format == PictureFormat.Jpeg ? ".jpg" : ".png";

    /// <summary>
    /// The quality matters to JPEG only. The default 92 becomes 31 − 0.92 × 29 = 4.32, so ffmpeg is
    /// given 4.
    /// </summary>
    public static byte[] Encode(Texture2D picture, PictureFormat format, int jpegQuality = 92) =>
        format == PictureFormat.Jpeg ? EncodeJpeg(picture, jpegQuality) : EncodePng(picture);

    /// <summary>The picture as a PNG file, alpha kept.</summary>
    public static byte[] EncodePng(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int w = picture.Width, h = picture.Height, row = w * 4;
        var pixels = picture.Pixels;
        using var idat = new MemoryStream();
        // The inner block ends before idat is read, because disposing the compressor writes its
        // last data; leaveOpen keeps idat usable after that.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[row + 1];
            // Each PNG row starts with its filter type; 1 means that bytes are stored as
            // differences from the pixel to the left.
            line[0] = 1;
            for (var y = 0; y < h; y++)
            {
                var source = pixels.AsSpan(y * row, row);
                // The first pixel has no left neighbour, which counts as zero, so it is stored
                // unchanged.
                source[..4].CopyTo(line.AsSpan(1));
                for (var i = 4; i < row; i++)
                {
                    // Four bytes back is the same channel of the previous pixel. The difference
                    // wraps at 256: 10 after 250 is stored as 16, and a reader gets 250 + 16 =
                    // 266, which wraps to 10.
                    line[i + 1] = (byte)(source[i] - source[i - 4]);
                }

                z.Write(line);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits a channel and colour type 6, RGBA. The three bytes left at zero mean deflate,
        // the standard filters and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        // The stream's buffer may be longer than what was written, so it is cut to Length.
        Chunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>The picture as a JPEG file (no alpha) of the quality asked (1–100); throws <see cref="MediaException"/> without ffmpeg.</summary>
    public static byte[] EncodeJpeg(Texture2D picture, int quality = 92)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (Ffmpeg.Program is not { } program)
        {
            throw new MediaException(Ffmpeg.MissingText);
        }

        // ffmpeg's scale of 2 (best) to 31 (worst).
        var q = Math.Clamp((int)Math.Round(31 - (Math.Clamp(quality, 1, 100) / 100.0 * 29)), 2, 31);
        // Raw pixels carry no header, so their layout and size must be given before the input they
        // describe.
        var args = Ffmpeg.CommonArguments();
        args.AddRange(
        [
            "-f", "rawvideo", "-pix_fmt", "rgba",
            "-video_size", string.Create(CultureInfo.InvariantCulture, $"{picture.Width}x{picture.Height}"), "-i", "pipe:0",
            "-frames:v", "1", "-c:v", "mjpeg", "-pix_fmt", "yuvj444p", "-q:v", q.ToString(CultureInfo.InvariantCulture),
            "-f", "image2pipe", "pipe:1",
        ]);
        try
        {
            using var p = Process.Start(Ffmpeg.StartInfo(program, args, input: true))!;
            // Both outputs are drained while the pixels are being written; otherwise ffmpeg could
            // stall on a full pipe while this thread waits for it to read.
            var errors = p.StandardError.ReadToEndAsync();
            var output = new MemoryStream();
            var reading = p.StandardOutput.BaseStream.CopyToAsync(output);
            p.StandardInput.BaseStream.Write(picture.Pixels);
            // Closing the input tells ffmpeg that the picture is complete.
            p.StandardInput.Close();
            reading.GetAwaiter().GetResult();
            p.WaitForExit();
            // An empty output counts as failure even when the exit code is zero.
            if (p.ExitCode != 0 || output.Length == 0)
            {
                throw new MediaException("the photo could not be written as JPEG: " + errors.GetAwaiter().GetResult().Trim());
            }

            return output.ToArray();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            throw new MediaException("ffmpeg could not be run: " + e.Message, e);
        }
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers type and data but not the length, so those two are joined in one
        // buffer.
        var body = new byte[4 + data.Length];
        type.CopyTo(body);
        data.CopyTo(body.AsSpan(4));
        png.Write(body);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(body));
        png.Write(crc);
    }
}
