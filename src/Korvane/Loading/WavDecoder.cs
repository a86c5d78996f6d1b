/*
 * Turns the bytes of a WAV file into a SoundClip of interleaved float samples. Decode makes one
 * pass over the chunks, only noting the format fields and the span of the sample data, then checks
 * them and converts. Because conversion waits until the pass is over, the two chunks may come in
 * either order, and a repeated chunk replaces the earlier one. Refusals of the content are thrown
 * as InvalidDataException, while a null array throws ArgumentNullException.
 */
using System.Buffers.Binary;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// WAV sounds (RIFF/WAVE): PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or in the
/// extensible layout. Every chunk size is checked against the bytes there are, so a truncated or
/// forged file is refused instead of read past its end.
/// </summary>
internal static class WavDecoder
{
    public const string FailureText = "The sound is malformed.";

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The sound, or an <see cref="InvalidDataException"/> saying why not.</summary>
    public static SoundClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> all = bytes;
        // The size field at bytes 4 to 7 is not read; the array's own length is the limit.
        if (all.Length < 12 || !all[..4].SequenceEqual("RIFF"u8) || !all.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name} is not a RIFF/WAVE file");
        }

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var at = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the pass without an error.
        while (at + 8 <= all.Length)
        {
            var id = all.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(all.Slice(at + 4, 4));
            at += 8;
            // Compared as unsigned, so a size above int.MaxValue is refused here and the casts to
            // int below cannot turn negative.
            if (size > (uint)(all.Length - at))
            {
                throw new InvalidDataException($"{name}: the chunk {System.Text.Encoding.ASCII.GetString(id)} runs past the end of the file");
            }

            var chunk = all.Slice(at, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException($"{name}: the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped before the cast, which could otherwise give a negative rate.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 40)
                    {
                        throw new InvalidDataException($"{name}: the extensible format chunk is too short");
                    }

                    // In the extensible layout the real format code is the first two bytes of the
                    // sub-format field at offset 24.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                haveData = true;
            }

            // Chunks are padded to an even length.
            at += (int)size + (int)(size & 1);
        }

        if (!haveFormat || !haveData)
        {
            throw new InvalidDataException($"{name}: {(haveFormat ? "no data chunk" : "no format chunk")}");
        }

        if (channels < 1 || channels > SoundClip.MaxChannels || rate < 1 || rate > SoundClip.MaxSampleRate)
        {
            throw new InvalidDataException($"{name}: {channels} channels at {rate} Hz cannot be played");
        }

        var bytesPerSample = bits / 8;
        var known = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!known || bits % 8 != 0)
        {
            throw new InvalidDataException($"{name}: sample format {format} with {bits} bits is not supported");
        }

        var frameBytes = bytesPerSample * channels;
        // Whole frames only: 10 bytes of 16-bit stereo have 4-byte frames, giving 2 frames and 4
        // samples, and the last 2 bytes are dropped.
        var frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by their type's negative extreme, so they fall in -1 to just
            // under 1; floats are taken unscaled. 8-bit samples are unsigned with silence at 128.
            // For 24 bits, the shift up and back down copies the sign bit: 0x800000 becomes
            // -8388608, hence -1.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return new SoundClip(name, samples, channels, rate);
    }
}
