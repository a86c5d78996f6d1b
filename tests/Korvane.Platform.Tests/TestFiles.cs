/*
 * Produces test input from code: ZIP archives on disk, UTF-8 bytes and WAV sounds in memory.
 * DeclareSize works on an archive that Zip has already written and closed, patching one directory
 * field in place, so the declared size can disagree with the data stored.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Korvane.Platform.Tests;

/// <summary>Small files made on the spot: ZIP archives with any entry names, WAV sounds.</summary>
internal static class TestFiles
{
    public static void Zip(string path, params (string Name, byte[] Data)[] entries)
    {
        // Opening in Create mode fails if the file exists, while deleting a missing file does
        // nothing, so a path can be reused.
        File.Delete(path);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // Create mode allows one open entry at a time; the stream is closed at the end of each
            // pass, before the next entry is made.
            using var stream = archive.CreateEntry(name).Open();
            stream.Write(data);
        }
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Rewrites the uncompressed size that the archive's directory declares for one entry.</summary>
    public static void DeclareSize(string path, string entry, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Encoding.UTF8.GetBytes(entry);
        // Looks at every offset for a central directory header: its signature, the name length at
        // 28 and the name itself after the 46 fixed bytes. Only the first match is changed, at
        // offset 24, and the entry's local header keeps its own size.
        for (var i = 0; i + 46 <= bytes.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) == 0x02014b50
                && BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)) == name.Length
                && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
                File.WriteAllBytes(path, bytes);
                return;
            }
        }

        throw new InvalidOperationException($"{entry} is not in {path}");
    }

    /// <summary>A WAV file of the given integer or float samples.</summary>
    public static byte[] Wav(int channels, int rate, int bits, bool isFloat, params double[] samples)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample);
            var v = samples[i];
            // Samples are fractions of full scale. Eight-bit WAV is unsigned around 128, so 0.5
            // becomes 192, while at 16 bits it becomes 16384. Integer samples must stay below 1,
            // since 1.0 scales to one more than the signed range holds.
            switch (isFloat, bits)
            {
                case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(s, (float)v); break;
                case (true, _): BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
                case (false, 8): s[0] = (byte)(128 + (int)Math.Round(v * 128)); break;
                case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32768)); break;
                case (false, 24):
                    var i24 = (int)Math.Round(v * 8388608);
                    // The three low bytes go out lowest first, which also suits negative values in
                    // two's complement.
                    s[0] = (byte)i24;
                    s[1] = (byte)(i24 >> 8);
                    s[2] = (byte)(i24 >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * 2147483648)); break;
            }
        }

        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The tags are written as raw bytes because BinaryWriter puts a length before a string.
        w.Write("RIFF"u8);
        // The size counts what follows this field: 4 bytes for WAVE, 24 for the format chunk and 8
        // for the data chunk's head make 36.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format tag 3 marks float samples and 1 integer PCM.
        w.Write((short)(isFloat ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return m.ToArray();
    }
}
