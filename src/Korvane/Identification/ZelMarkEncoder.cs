/*
 * Turns a value into palette indices for the cells of a colour mark and paints those cells into a
 * picture. Encode checks the sequence, then hands over to EncodeBits (one cell per bit) or
 * EncodeBlocks (four base-4 cells per byte); both put a checksum before the data. A value that
 * does not fit gives null and an error quoting Capacity, so the checks and that wording must
 * change together. Paint needs the same sequence the indices were made for, because it walks the
 * positions in order and takes the indices one after another.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// Writes a value into a colour mark: the palette index of every cell of a sequence, and those
/// cells painted into a picture of the target. What the decoder reads back is the value itself
/// (a text shorter than a bit-mode mark holds is padded with zero bytes, which the reading drops).
/// </summary>
public static class ZelMarkEncoder
{
    /// <summary>
    /// The palette index of every cell, in reading order (one per position in bit mode, four per
    /// block in byte-block mode); null, saying why and how much the layout holds, when it cannot
    /// carry <paramref name="value"/>. Whole numbers are decimal, flags a text of 0 and 1, texts
    /// Latin-1 characters, bytes hexadecimal digits.
    /// </summary>
    public static int[]? Encode(ZelDecodeSequence sequence, string value, EncodedDataType type, out string error)
    {
        // Null arguments throw; a layout or value that cannot be used comes back as null with the
        // reason in error.
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(value);
        error = string.Empty;
        // Exactly ChecksumBits positions are refused too, since no cell would be left for data.
        if (!sequence.ByteBlocks && sequence.TargetPositions.Count <= ZelDecodeSequence.ChecksumBits)
        {
            error = $"a bit sequence needs more than {ZelDecodeSequence.ChecksumBits} positions; this one has {sequence.TargetPositions.Count}";
            return null;
        }

        // One block goes to the checksum, so two is the least that carries data. Each cell holds a
        // digit from 0 to 3, hence four colours.
        if (sequence.ByteBlocks && (sequence.TargetPositions.Count < 2 || sequence.DecodeColors.Count < 4))
        {
            error = "a byte-block sequence needs at least two positions and four colours";
            return null;
        }

        return sequence.ByteBlocks ? EncodeBlocks(sequence, value, type, out error) : EncodeBits(sequence, value, type, out error);
    }

    /// <summary>What a sequence can hold, in words: "whole numbers 0 to 4095", "12 flags", "up to 3 characters".</summary>
    public static string Capacity(ZelDecodeSequence sequence, EncodedDataType type)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var data = sequence.DataCells;
        if (sequence.ByteBlocks)
        {
            return type switch
            {
                EncodedDataType.Int => $"whole numbers 1 to {Largest(sequence, type).ToString(CultureInfo.InvariantCulture)} ({data} decimal digit{(data == 1 ? string.Empty : "s")})",
                EncodedDataType.Bools => $"1 to {data} flags",
                EncodedDataType.String => $"1 to {data} characters (codes 1 to 255 but 3)",
                _ => $"1 to {data} bytes (1 to 255 but 3)",
            };
        }

        return type switch
        {
            EncodedDataType.Int => $"whole numbers 0 to {Largest(sequence, type).ToString(CultureInfo.InvariantCulture)} ({data} bits)",
            EncodedDataType.Bools => $"exactly {data} flags",
            EncodedDataType.String => $"1 to {data / 8} characters (codes 1 to 255)",
            _ => $"exactly {data / 8} bytes",
        };
    }

    /// <summary>The largest whole number a sequence holds (with 32 data bits, int.MaxValue).</summary>
    public static long Largest(ZelDecodeSequence sequence, EncodedDataType type)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var data = sequence.DataCells;
        // For the other types the result is just the number of data cells.
        if (type != EncodedDataType.Int)
        {
            return data;
        }

        // BigInteger keeps the power exact for long sequences, and the cap makes the cast to long
        // fit. Four data bits give 2^4 - 1 = 15, three data blocks give 999, and ten blocks are
        // cut from 9999999999 to 2147483647.
        var count = sequence.ByteBlocks ? BigInteger.Pow(10, data) : BigInteger.Pow(2, data);
        return (long)BigInteger.Min(count - 1, int.MaxValue);
    }

    /// <summary>Paints the cells into <paramref name="picture"/>: each a square of the sequence's block size in its palette colour.</summary>
    public static void Paint(Texture2D picture, ZelDecodeSequence sequence, IReadOnlyList<int> cells)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(cells);
        var size = sequence.BlockSize;
        var h = size * 0.5f;
        // Runs on across positions: each takes one index in bit mode and four in byte-block mode,
        // so a list that is too short throws part-way through the painting.
        var next = 0;
        foreach (var position in sequence.TargetPositions)
        {
            var centre = new Vector2(position.X, position.Y);
            if (sequence.ByteBlocks)
            {
                // The position is the point where the four squares of a block meet. With size 10
                // and position (50, 50) the centres are (45, 45), (55, 45), (45, 55) and (55, 55),
                // in the order in which Digits adds the digits.
                foreach (var offset in (ReadOnlySpan<Vector2>)[new(-h, -h), new(h, -h), new(-h, h), new(h, h)])
                {
                    Square(picture, centre + offset, size, sequence.DecodeColors[cells[next++]]);
                }
            }
            else
            {
                Square(picture, centre, size, sequence.DecodeColors[cells[next++]]);
            }
        }

        picture.Apply();
    }

    private static int[]? EncodeBits(ZelDecodeSequence sequence, string value, EncodedDataType type, out string error)
    {
        error = string.Empty;
        var data = sequence.DataCells;
        string? bits = null;
        switch (type)
        {
            case EncodedDataType.Int:
                // NumberStyles.None accepts digits only, so a sign, a space or a separator makes
                // the value unfit. The limit from Largest ensures that the binary form is no
                // longer than the data cells: 5 in four cells becomes 0101.
                if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number <= Largest(sequence, type))
                {
                    bits = Convert.ToString(number, 2).PadLeft(data, '0');
                }

                break;
            case EncodedDataType.Bools:
                if (value.Length == data && value.All(c => c is '0' or '1'))
                {
                    bits = value;
                }

                break;
            case EncodedDataType.String:
                // Only whole characters count: 12 data cells take one character, and Bytes fills
                // the four cells left over with 0. Code 0 is refused because it could not be told
                // from that padding.
                if (value.Length is > 0 && value.Length <= data / 8 && value.All(c => c is > '\0' and <= '\u00ff'))
                {
                    bits = Bytes([.. value.Select(c => (byte)c)], data);
                }

                break;
            default:
                // Unlike a text, the bytes must fill the layout exactly; only the data / 8
                // remainder is padded.
                if (Hex(value) is { } bytes && bytes.Length == data / 8)
                {
                    bits = Bytes(bytes, data);
                }

                break;
        }

        if (bits is null)
        {
            error = $"'{value}' does not fit: this {Mode(sequence)} holds {Capacity(sequence, type)}";
            return null;
        }

        // Adds up the character codes of the bits, 48 for '0' and 49 for '1', and keeps the low
        // eight bits. For 0101 that is 48 * 4 + 2 = 194, so 11000010 goes in front of the data.
        var sum = (byte)((48 * bits.Length) + bits.Count(c => c == '1'));
        var all = Convert.ToString(sum, 2).PadLeft(8, '0') + bits;
        // Happens when all data bits are 0 and their number is a multiple of 16: 48 * 16 = 768
        // leaves a checksum byte of 0.
        if (!all.Contains('1', StringComparison.Ordinal))
        {
            error = $"'{value}' would print every cell in the palette's first colour, which reads as a dark view, not a mark: choose another value or a layout with another number of data cells";
            return null;
        }

        return [.. all.Select(c => c == '1' ? 1 : 0)];
    }

    private static int[]? EncodeBlocks(ZelDecodeSequence sequence, string value, EncodedDataType type, out string error)
    {
        error = string.Empty;
        var room = sequence.DataCells;
        // Every type becomes a text with one character per block. Numbers are formatted again
        // after parsing, so 007 takes one block, not three. All is true for an empty value, which
        // is why the length is tested afterwards.
        string? text = type switch
        {
            EncodedDataType.Int => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= Largest(sequence, type)
                ? n.ToString(CultureInfo.InvariantCulture)
                : null,
            EncodedDataType.Bools => value.All(c => c is '0' or '1') ? value : null,
            EncodedDataType.String => value.All(c => c is > '\0' and <= '\u00ff') ? value : null,
            _ => Hex(value) is { } bytes ? new string([.. bytes.Select(b => (char)b)]) : null,
        };

        // 0 and 3 end the text.
        if (text is null || text.Length == 0 || text.Length > room || text.Any(c => c is '\0' or '\u0003'))
        {
            error = $"'{value}' does not fit: this {Mode(sequence)} holds {Capacity(sequence, type)}";
            return null;
        }

        var cells = new List<int>();
        // The checksum covers the text only, not the zero blocks that follow it. With room for
        // three, "A" gives four checksum cells, then 1 0 0 1, then eight zeros.
        Digits(cells, ZelMarkDecoder.Checksum(text));
        foreach (var c in text)
        {
            Digits(cells, c);
        }

        // The rest of the blocks end the text.
        for (var i = text.Length; i < room; i++)
        {
            Digits(cells, 0);
        }

        return [.. cells];
    }

    /// <summary>
    /// Splits the low eight bits into four base-4 digits, highest first: 65 is 01 00 00 01 in
    /// binary and gives 1, 0, 0, 1.
    /// </summary>
    private static void Digits(List<int> cells, int value)
    {
        cells.Add((value >> 6) & 3);
        cells.Add((value >> 4) & 3);
        cells.Add((value >> 2) & 3);
        cells.Add(value & 3);
    }

    /// <summary>
    /// Writes each byte as eight bits, highest first, and fills up with zeros on the right, so the
    /// bytes keep their place at the start of the data.
    /// </summary>
    private static string Bytes(byte[] bytes, int bits)
    {
        var text = new StringBuilder(bits);
        foreach (var b in bytes)
        {
            text.Append(Convert.ToString(b, 2).PadLeft(8, '0'));
        }

        return text.ToString().PadRight(bits, '0');
    }

    /// <summary>
    /// Spaces between digits are allowed, so "48 69" gives two bytes. Nothing left, an odd number
    /// of digits or a character that is not a hexadecimal digit gives null, which callers report as
    /// a value that does not fit.
    /// </summary>
    private static byte[]? Hex(string value)
    {
        var digits = value.Replace(" ", string.Empty, StringComparison.Ordinal);
        if (digits.Length == 0 || digits.Length % 2 != 0)
        {
            return null;
        }

        try
        {
            return Convert.FromHexString(digits);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static string Mode(ZelDecodeSequence sequence) =>
        sequence.ByteBlocks ? $"byte-block sequence of {sequence.TargetPositions.Count} blocks" : $"bit sequence of {sequence.TargetPositions.Count} cells";

    private static void Square(Texture2D picture, Vector2 centre, int size, Color color)
    {
        // MathF.Round takes a half to the even number: centre 10 with size 5 gives 7.5, so the
        // square covers pixels 8 to 12.
        var x0 = (int)MathF.Round(centre.X - (size / 2f));
        var y0 = (int)MathF.Round(centre.Y - (size / 2f));
        var opaque = color with { A = 1f };
        // Both loops are clipped to the picture, so a square partly or wholly outside loses those
        // pixels without an error.
        for (var y = Math.Max(0, y0); y < Math.Min(picture.Height, y0 + size); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(picture.Width, x0 + size); x++)
            {
                // Pixels holds four bytes per pixel, row after row: with width 100, the pixel (3,
                // 2) starts at 203 * 4 = 812. The palette's own alpha is not used; the cell is
                // written fully opaque.
                var i = ((y * picture.Width) + x) * 4;
                picture.Pixels[i] = Color.ToByte(opaque.R);
                picture.Pixels[i + 1] = Color.ToByte(opaque.G);
                picture.Pixels[i + 2] = Color.ToByte(opaque.B);
                picture.Pixels[i + 3] = 255;
            }
        }
    }
}
