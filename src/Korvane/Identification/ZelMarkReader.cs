using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// One reading of one sequence of a colour mark, from a look-up that answers the palette index
/// of the colour at a point of the reference picture (−1 when it cannot be read there). A reading
/// is nothing (null) when a cell cannot be read, when every cell read is the palette's first
/// colour (a dark view is no mark), when the checksum does not hold, or when a whole number does
/// not fit an int.
/// </summary>
public static class ZelMarkReader
{
    /// <summary>Reads <paramref name="sequence"/>; <paramref name="binaryDecode"/>, when given, is cleared and gets the decimal values of the bytes of a bit-mode text.</summary>
    public static string? Read(ZelDecodeSequence sequence, Func<Vector2, int> indexAt, StringBuilder? binaryDecode = null)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(indexAt);
        binaryDecode?.Clear();
        return sequence.ByteBlocks ? ReadBlocks(sequence, indexAt) : ReadBits(sequence, indexAt, binaryDecode);
    }

    /// <summary>The bit of one cell: 1 when its colour is any but the palette's first, −1 when it cannot be read.</summary>
    public static int Bit(Vector2 centre, Func<Vector2, int> indexAt)
    {
        ArgumentNullException.ThrowIfNull(indexAt);
        var index = indexAt(centre);
        return index < 0 ? -1 : index > 0 ? 1 : 0;
    }

    /// <summary>
    /// The byte of one 2 × 2 block: its cells (top-left, top-right, bottom-left, bottom-right, half
    /// a cell from the centre each way) are base-4 digits, the first the most significant; −1 when
    /// a cell cannot be read or is no digit.
    /// </summary>
    public static int Block(Vector2 centre, float blockSize, Func<Vector2, int> indexAt) => Block(centre, blockSize, indexAt, out _);

    private static int Block(Vector2 centre, float blockSize, Func<Vector2, int> indexAt, out bool dark)
    {
        ArgumentNullException.ThrowIfNull(indexAt);
        var h = blockSize * 0.5f;
        dark = true;
        var value = 0;
        foreach (var offset in (ReadOnlySpan<Vector2>)[new(-h, -h), new(h, -h), new(-h, h), new(h, h)])
        {
            var digit = indexAt(centre + offset);
            if (digit is < 0 or > 3)
            {
                return -1;
            }

            dark &= digit == 0;
            value = (value * 4) + digit;
        }

        return value;
    }

    private static string? ReadBits(ZelDecodeSequence sequence, Func<Vector2, int> indexAt, StringBuilder? binaryDecode)
    {
        var positions = sequence.TargetPositions;
        if (positions.Count <= ZelDecodeSequence.ChecksumBits)
        {
            return null;
        }

        var bits = new char[positions.Count];
        var lit = false;
        for (var i = 0; i < positions.Count; i++)
        {
            var bit = Bit(new Vector2(positions[i].X, positions[i].Y), indexAt);
            if (bit < 0)
            {
                return null;
            }

            lit |= bit == 1;
            bits[i] = bit == 1 ? '1' : '0';
        }

        if (!lit)
        {
            return null;
        }

        var checksum = (byte)Convert.ToInt32(new string(bits, 0, ZelDecodeSequence.ChecksumBits), 2);
        var data = new string(bits, ZelDecodeSequence.ChecksumBits, bits.Length - ZelDecodeSequence.ChecksumBits);
        string result;
        switch (sequence.DataType)
        {
            case EncodedDataType.Int:
                var number = 0UL;
                foreach (var c in data)
                {
                    number = (number << 1) | (c == '1' ? 1UL : 0UL);
                }

                if (data.Length > 32 || number > int.MaxValue)
                {
                    return null;
                }

                result = number.ToString(CultureInfo.InvariantCulture);
                break;
            case EncodedDataType.Bools:
                result = data;
                break;
            default:
                var text = new StringBuilder(data.Length / 8);
                for (var start = 0; start + 8 <= data.Length; start += 8)
                {
                    var code = Convert.ToInt32(data.Substring(start, 8), 2);
                    text.Append((char)code);
                    binaryDecode?.Append(code.ToString(CultureInfo.InvariantCulture));
                }

                result = text.ToString();
                break;
        }

        var holds = data.Length > 0 ? ZelMarkDecoder.MatchesChecksum(data, checksum) : ZelMarkDecoder.MatchesChecksum(result, checksum);
        if (!holds && !ZelMarkDecoder.MatchesChecksum(result, checksum))
        {
            return null;
        }

        // A text shorter than the mark holds is padded with zero bytes, which are no part of it.
        return sequence.DataType == EncodedDataType.String ? result.TrimEnd('\0') : result;
    }

    private static string? ReadBlocks(ZelDecodeSequence sequence, Func<Vector2, int> indexAt)
    {
        var positions = sequence.TargetPositions;
        if (positions.Count == 0)
        {
            return null;
        }

        var checksum = Block(new Vector2(positions[0].X, positions[0].Y), sequence.BlockSize, indexAt, out var dark);
        if (checksum < 0)
        {
            return null;
        }

        var text = new StringBuilder();
        for (var i = 1; i < positions.Count; i++)
        {
            var value = Block(new Vector2(positions[i].X, positions[i].Y), sequence.BlockSize, indexAt, out var blockDark);
            if (value < 0)
            {
                return null;
            }

            dark &= blockDark;
            if (value is 0 or 3)
            {
                break;
            }

            text.Append((char)value);
        }

        var result = text.ToString();
        if (dark || result.Length == 0 || !ZelMarkDecoder.MatchesChecksum(result, (byte)checksum))
        {
            return null;
        }

        // A whole number in blocks is written in decimal digits.
        if (sequence.DataType == EncodedDataType.Int && !int.TryParse(result, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return null;
        }

        return result;
    }

    /// <summary>The palette index a colour is read as: the nearest by red, green and blue.</summary>
    public static Func<Vector2, int> FromColors(Func<Vector2, Color?> colorAt, IReadOnlyList<Color> palette)
    {
        ArgumentNullException.ThrowIfNull(colorAt);
        ArgumentNullException.ThrowIfNull(palette);
        return p => colorAt(p) is { } c ? ZelMarkDecoder.TestAgainstAllColorsRGB(c, palette) : -1;
    }
}
