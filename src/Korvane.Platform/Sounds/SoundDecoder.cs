/*
 * Recognises a sound by its leading bytes rather than by its name, then decodes it to interleaved
 * floats. Decode is the entry point: it tests for WAV first, then Ogg, and passes the whole array
 * to the matching private decoder. Both decoders run Check on channels and rate before using them
 * in arithmetic, keep within MaxSamples, and cut the result to whole frames, one sample per
 * channel. Content they reject surfaces as ContentFormatException carrying the sound's name, while
 * null data throws ArgumentNullException. No state is kept between calls.
 */
using System.Buffers.Binary;
using Korvane.Engine;
using NVorbis;

namespace Korvane.Platform.Sounds;

/// <summary>
/// Turns WAV (integer PCM of 8, 16, 24 or 32 bits, or 32/64-bit float) and Ogg Vorbis files into
/// float <see cref="SoundClip"/>s. Lengths are bounded before samples are allocated.
/// </summary>
public static class SoundDecoder
{
    /// <summary>Largest sound decoded, in samples over all channels (about ten minutes of 48 kHz stereo).</summary>
    public const long MaxSamples = 60_000_000;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// Matches the container only: an Ogg file holding another codec passes here and fails later in
    /// DecodeOgg.
    /// </summary>
    public static bool IsOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static SoundClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        name ??= string.Empty;
        if (IsWav(data))
        {
            return DecodeWav(data, name);
        }

        if (IsOgg(data))
        {
            return DecodeOgg(data, name);
        }

        throw new ContentFormatException($"Sound '{name}' is neither WAV nor Ogg Vorbis");
    }

    private static SoundClip DecodeWav(byte[] data, string name)
    {
        ReadOnlySpan<byte> format = default;
        ReadOnlySpan<byte> samples = default;
        var found = false;
        // Chunks begin after the 12 bytes that IsWav has already checked: RIFF, a size that is not
        // read, and WAVE.
        var position = 12;
        while (position + 8 <= data.Length)
        {
            var id = data.AsSpan(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(position + 4));
            var start = position + 8;
            // The loop condition keeps start within the array, so this cannot go negative, and the
            // smaller of the two sizes fits an int.
            var available = (uint)(data.Length - start);

            // Writers that stream often leave the data size unset; the rest of the file is the data then.
            var length = (int)Math.Min(size, available);
            if (id.SequenceEqual("fmt "u8))
            {
                format = data.AsSpan(start, length);
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.AsSpan(start, length);
                found = true;
                // The walk ends at the first data chunk, so a format chunk placed after it is not
                // seen and the file is rejected.
                break;
            }

            // Chunks are padded to even length: one of 15 bytes advances the position by 16.
            position = start + length + (length & 1);
        }

        // Sixteen bytes reach through the bit depth at offset 14, so the fixed-offset reads below
        // stay in range.
        if (format.Length < 16 || !found)
        {
            throw new ContentFormatException($"Sound '{name}' is a WAV file without a format or data chunk");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
        // The extensible form keeps the actual format tag in the first two bytes of its
        // sub-format, at offset 24. A chunk too short for that keeps the extensible tag and is
        // refused below.
        if (tag == FormatExtensible && format.Length >= 26)
        {
            tag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
        }

        var isFloat = tag == FormatFloat && bits is 32 or 64;
        var isPcm = tag == FormatPcm && bits is 8 or 16 or 24 or 32;
        if (!isFloat && !isPcm)
        {
            throw new ContentFormatException($"Sound '{name}' uses WAV format {tag} with {bits} bits, which is not supported");
        }

        // Must precede the remainder below, which would divide by zero for zero channels.
        Check(name, channels, rate);
        var bytesPerSample = bits / 8;
        var count = samples.Length / bytesPerSample;
        // Drops a trailing partial frame: 7 stereo samples become 6.
        count -= count % channels;
        if (count > MaxSamples)
        {
            throw new ContentFormatException($"Sound '{name}' has {count:N0} samples, more than the {MaxSamples:N0} allowed");
        }

        var output = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = samples.Slice(i * bytesPerSample, bytesPerSample);
            // Integers scale to -1 up to just under 1. 8-bit is unsigned around 128, so 0 gives -1
            // and 128 gives 0. 24-bit bytes fill the top of an int so that their sign bit lands in
            // its sign bit: 00 00 80 gives -1. Float input is not clamped.
            output[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] << 8) | (s[1] << 16) | (s[2] << 24)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return new SoundClip(name, output, channels, rate);
    }

    private static SoundClip DecodeOgg(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            Check(name, reader.Channels, reader.SampleRate);

            // The total comes from the last page and can be wrong in a damaged file, so it only
            // sizes the first buffer (modestly); the bound is kept while reading.
            var expected = Math.Clamp(reader.TotalSamples * reader.Channels, 0, 1 << 22);
            var output = new List<float>((int)expected);
            // Sized in floats over all channels, so a full buffer holds 4096 whole frames.
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before appending, so the list never grows past the limit whatever total
                // the file claims.
                if (output.Count + (long)read > MaxSamples)
                {
                    throw new ContentFormatException($"Sound '{name}' has more than the {MaxSamples:N0} samples allowed");
                }

                output.AddRange(buffer.AsSpan(0, read));
            }

            var whole = output.Count - (output.Count % reader.Channels);
            return new SoundClip(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output)[..whole], reader.Channels, reader.SampleRate);
        }
        catch (ContentFormatException)
        {
            // Keeps the messages of Check and the length limit from being wrapped as decoding
            // damage by the general handler below.
            throw;
        }
#pragma warning disable CA1031 // the Vorbis decoder reports damage with assorted exception types
        catch (Exception e)
#pragma warning restore CA1031
        {
            throw new ContentFormatException($"Sound '{name}' cannot be decoded as Ogg Vorbis: {e.Message}", e);
        }
    }

    private static void Check(string name, int channels, int rate)
    {
        if (channels < 1 || channels > SoundClip.MaxChannels || rate < 1 || rate > SoundClip.MaxSampleRate)
        {
            throw new ContentFormatException($"Sound '{name}' has {channels} channels at {rate} Hz, which is not supported");
        }
    }
}
