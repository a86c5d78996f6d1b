/*
 * Builds the sound in a float buffer and then converts it to WAV bytes. Wav moves a time cursor
 * forward, picking a trill or a single whistle at each step; Whistle adds each note into the
 * shared buffer, and Encode runs once at the end. The random draws come from one generator with a
 * fixed seed, so adding or reordering a draw changes the notes after it.
 */
using System.Buffers.Binary;
using Korvane.Tools.Samples.Art;

namespace Korvane.Tools.Samples.Sounds;

/// <summary>
/// A few seconds of birdsong for the garden, synthesised: rising and falling whistles and short
/// trills, quiet at both ends so that it loops without a click. 16-bit mono WAV.
/// </summary>
internal static class Birdsong
{
    private const int Rate = 22050;
    private const float Seconds = 4f;

    public static byte[] Wav()
    {
        var samples = new float[(int)(Rate * Seconds)];
        var random = new SampleRandom(701);
        var time = 0.25f;
        // Notes begin at 0.25 s and none is started from 3.4 s on. A whistle of at most 0.2 s
        // therefore ends by 3.6 s, which leaves the end of the loop silent.
        while (time < Seconds - 0.6f)
        {
            if (random.Next() < 0.35f)
            {
                // A trill: quick repeated notes.
                var notes = 4 + random.Index(5);
                var pitch = random.Range(3200f, 4200f);
                for (var n = 0; n < notes; n++)
                {
                    // Each note lasts 0.04 s of its 0.055 s step, so a short gap separates it from
                    // the next, and its pitch falls by 8%.
                    Whistle(samples, time + (n * 0.055f), 0.04f, pitch, pitch * 0.92f, 0.22f);
                }

                time += (notes * 0.055f) + random.Range(0.2f, 0.45f);
            }
            else
            {
                var from = random.Range(2200f, 3400f);
                var to = from * random.Range(1.25f, 1.6f);
                var length = random.Range(0.09f, 0.2f);
                // The two ends are drawn separately, so a whistle can rise, fall or hold either
                // pitch steady.
                Whistle(samples, time, length, random.Next() < 0.5f ? from : to, random.Next() < 0.5f ? to : from, 0.3f);
                time += length + random.Range(0.12f, 0.35f);
            }
        }

        return Encode(samples);
    }

    private static void Whistle(float[] samples, float start, float length, float from, float to, float loudness)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < samples.Length; i++)
        {
            var t = i / (float)count;
            var frequency = from + ((to - from) * t);
            // Phase is summed sample by sample because the frequency glides; computing it from the
            // current frequency and time alone would bend the pitch wrongly.
            phase += 2.0 * Math.PI * frequency / Rate;
            // Zero at the start, one in the middle and near zero at the end; it is squared below,
            // so notes fade in and out without clicks.
            var envelope = MathF.Sin(MathF.PI * t);
            samples[first + i] += (float)Math.Sin(phase) * envelope * envelope * loudness;
        }
    }

    private static byte[] Encode(float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 88200 samples make 176400 data bytes,
        // 176436 here and a file of 176444.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        // One channel of 16 bits makes 2 bytes a frame, which the byte rate and block size below
        // must match.
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Notes are added together and may pass full scale, so the value is clamped before the
            // cast.
            var value = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], value);
        }

        return bytes;
    }
}
