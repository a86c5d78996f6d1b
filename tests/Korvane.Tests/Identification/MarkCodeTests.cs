/*
 * Checks the mark codec from both ends: ZelMarkReader on hand-written cells, the sums and
 * conversions of ZelMarkDecoder, and ZelMarkEncoder through printed pictures. A mark starts with
 * its checksum, eight cells in bit mode or one block in block mode, and its data follows. The
 * hand-written tests turn a list of palette indices into a reading function with Cells, so they
 * need no picture or camera. The round trips go from value to cells, painted paper, palette
 * indices and back to text, so writer and reader must agree. A refused reading or value is null.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tests.Identification;

public class MarkCodeTests
{
    /// <summary>A reading from a fixed list of palette indices, position by position (four per block).</summary>
    private static Func<Vector2, int> Cells(ZelDecodeSequence sequence, params int[] indices)
    {
        // A block's four cells lie half a cell size off its centre and come row by row: for centre
        // (20, 20) and size 8 they are (16, 16), (24, 16), (16, 24), (24, 24). The first is the
        // highest base-4 digit.
        var order = new List<Vector2>();
        var h = sequence.BlockSize * 0.5f;
        foreach (var p in sequence.TargetPositions)
        {
            var c = new Vector2(p.X, p.Y);
            if (sequence.ByteBlocks)
            {
                order.AddRange([c + new Vector2(-h, -h), c + new Vector2(h, -h), c + new Vector2(-h, h), c + new Vector2(h, h)]);
            }
            else
            {
                order.Add(c);
            }
        }

        // Points are matched by exact equality, so the reader must ask for these very centres.
        // Another point gives index −1 and the lookup throws.
        return p => indices[order.IndexOf(p)];
    }

    private static int[] BitsOf(string bits) => [.. bits.Select(c => c == '1' ? 1 : 0)];

    [Fact]
    public void Sixteen_data_bits_reading_five_need_the_checksum_two()
    {
        var sequence = MarkLayouts.Bits(24, EncodedDataType.Int);
        // Bit mode sums the character codes of the data bits, 48 for a 0 and 49 for a 1: 48 · 16 +
        // 2 = 770, and 770 mod 256 = 2. A checksum of 3 must therefore be refused.
        var data = "0000000000000101";
        Assert.Equal("5", ZelMarkReader.Read(sequence, Cells(sequence, BitsOf("00000010" + data))));
        Assert.Null(ZelMarkReader.Read(sequence, Cells(sequence, BitsOf("00000011" + data))));
    }

    [Fact]
    public void A_text_in_bit_mode_takes_whole_bytes_and_leaves_the_last_bits()
    {
        var sequence = MarkLayouts.Bits(28, EncodedDataType.String);
        var data = "01000001" + "01000010" + "1111";
        // The sum covers the four left-over bits too: 48 · 20 = 960 plus 8 ones is 968, which
        // leaves 200 in a byte.
        var sum = unchecked((byte)((48 * 20) + data.Count(c => c == '1')));
        var binary = new System.Text.StringBuilder("old");
        var read = ZelMarkReader.Read(sequence, Cells(sequence, BitsOf(Convert.ToString(sum, 2).PadLeft(8, '0') + data)), binary);
        Assert.Equal("AB", read);
        // The builder's earlier content is replaced by the decimal codes of the characters, 65 and
        // 66, with nothing between them.
        Assert.Equal("6566", binary.ToString());
    }

    [Fact]
    public void Blocks_read_up_to_the_first_zero_block_and_check_the_sum_of_the_text()
    {
        var sequence = MarkLayouts.Blocks(5, EncodedDataType.String);

        // 131 = 2·64 + 0·16 + 0·4 + 3; 65 = 1,0,0,1; 66 = 1,0,0,2; 0; 67 = 1,0,0,3.
        int[] cells = [2, 0, 0, 3, 1, 0, 0, 1, 1, 0, 0, 2, 0, 0, 0, 0, 1, 0, 0, 3];
        Assert.Equal("AB", ZelMarkReader.Read(sequence, Cells(sequence, cells)));
        // The checksum is that of the text before the zero block, so 67 is not in it. With this
        // digit changed the first block says 130, which no longer fits 65 + 66 = 131.
        cells[3] = 2;
        Assert.Null(ZelMarkReader.Read(sequence, Cells(sequence, cells)));
    }

    [Fact]
    public void A_block_of_black_black_black_blue_is_three_and_ends_the_text()
    {
        var sequence = MarkLayouts.Blocks(3, EncodedDataType.String);
        // Around centre (0, 0) with size 8, (4, 4) is the bottom right cell and so the lowest
        // digit.
        Assert.Equal(3, ZelMarkReader.Block(Vector2.Zero, 8, p => p == new Vector2(4, 4) ? 3 : 0));

        // "A" then a block of 3: the reading is "A", the block after it is never looked at.
        int[] cells = [1, 0, 0, 1, 1, 0, 0, 1, 0, 0, 0, 3];
        // The first block says 65, so the ending block is not part of the sum; counted in, it
        // would make 68.
        Assert.Equal("A", ZelMarkReader.Read(sequence, Cells(sequence, cells)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_view_in_which_every_cell_reads_the_first_colour_is_no_reading(bool blocks)
    {
        // Bit mode with 16 data bits: all zeros would even pass the checksum, (48 · 16) mod 256 = 0.
        var sequence = blocks ? MarkLayouts.Blocks(4, EncodedDataType.Int) : MarkLayouts.Bits(24, EncodedDataType.Int);
        // The encoder keeps to the same rule from its side and refuses to write the number 0 into
        // a 24-cell layout.
        Assert.Null(ZelMarkReader.Read(sequence, _ => 0));
    }

    [Fact]
    public void A_cell_that_cannot_be_read_fails_the_reading()
    {
        var sequence = MarkLayouts.Bits(24, EncodedDataType.Int);
        var cells = Cells(sequence, BitsOf("00000010" + "0000000000000101"));
        var last = new Vector2(sequence.TargetPositions[^1].X, sequence.TargetPositions[^1].Y);
        // The other cells hold a valid 5, so the refusal comes from the single −1 in the lowest
        // data bit.
        Assert.Null(ZelMarkReader.Read(sequence, p => p == last ? -1 : cells(p)));
    }

    [Fact]
    public void A_whole_number_beyond_an_int_fails_the_reading()
    {
        var sequence = MarkLayouts.Bits(40, EncodedDataType.Int);
        var data = new string('1', 32);
        // 1536 + 32 = 1568 leaves 32 in a byte. The checksum is right, so the refusal is down to
        // the value: 4294967295 against an int's largest, 2147483647.
        var sum = unchecked((byte)((48 * 32) + 32));
        Assert.Null(ZelMarkReader.Read(sequence, Cells(sequence, BitsOf(Convert.ToString(sum, 2).PadLeft(8, '0') + data))));
    }

    [Fact]
    public void Palette_ties_go_to_the_earlier_colour_and_an_empty_palette_gives_minus_one()
    {
        var palette = ZelDecodeSequence.DefaultColors;
        // A grey of 0.5 is as far from black as from white, and the lower index wins. The −1 for
        // an empty palette is also what the reader takes for a cell that cannot be read.
        Assert.Equal(0, ZelMarkDecoder.TestAgainstAllColorsRGB(new Color(0.5f, 0.5f, 0.5f), palette));
        Assert.Equal(2, ZelMarkDecoder.TestAgainstAllColorsRGB(new Color(0.8f, 0.1f, 0.1f), palette));
        Assert.Equal(-1, ZelMarkDecoder.TestAgainstAllColorsRGB(Color.White, []));
        Assert.Equal(3, ZelMarkDecoder.TestAgainstAllColors(new Color(0.1f, 0.1f, 0.7f), palette));
    }

    [Fact]
    public void Checksums_add_codes_in_eight_bits_and_refuse_a_final_zero()
    {
        Assert.True(ZelMarkDecoder.MatchesChecksum(string.Empty, 0));
        Assert.True(ZelMarkDecoder.MatchesChecksum("AB", 131));
        // 255 + 255 = 510, which is 254 in eight bits. A text ending in code 0 is refused below
        // although its sum, 65, is right: adding zero leaves no trace in a sum.
        Assert.True(ZelMarkDecoder.MatchesChecksum(new string('\u00ff', 2), 254));
        Assert.False(ZelMarkDecoder.MatchesChecksum("A\0", 65));
        Assert.Equal(65, ZelMarkDecoder.Checksum("A\0"));
        // The digits are base 4 and come lowest first: 3 + 0 · 4 + 1 · 16 + 2 · 64 = 147.
        Assert.Equal(147, ZelMarkDecoder.TernaryConversion(3, 0, 1, 2));
    }

    [Fact]
    public void Typed_conversions_of_a_reading()
    {
        Assert.Equal(5, ZelMarkDecoder.DecodeInt("5"));
        Assert.Equal([true, false, true], ZelMarkDecoder.DecodeBools("101"));
        // A character above 255 keeps its low byte, so 0x134 gives 0x34.
        Assert.Equal([65, 0x34], ZelMarkDecoder.DecodeBytes("A\u0134"));
    }

    /// <summary>
    /// Positions include the checksum, so 20 bit cells leave 12 for data and 6 blocks leave 5. Zero
    /// can be written with 12 bits because its checksum, 48 · 12 = 576 mod 256 = 64, sets one cell
    /// to the second colour. Code 4 is the first above the 3 that ends a block text. Values shorter
    /// than the layout must come back without filler.
    /// </summary>
    public static TheoryData<string, EncodedDataType, bool, int, string> RoundTrips => new()
    {
        // name, type, blocks, positions, value
        { "bit int small", EncodedDataType.Int, false, 20, "1" },
        { "bit int 7", EncodedDataType.Int, false, 20, "7" },
        { "bit int largest of 12 bits", EncodedDataType.Int, false, 20, "4095" },
        { "bit int zero with 12 bits", EncodedDataType.Int, false, 20, "0" },
        { "bit int largest of 32 bits", EncodedDataType.Int, false, 40, "2147483647" },
        { "bit bools", EncodedDataType.Bools, false, 18, "1011000110" },
        { "bit bools all clear", EncodedDataType.Bools, false, 18, "0000000000" },
        { "bit string full", EncodedDataType.String, false, 32, "Hey" },
        { "bit string short", EncodedDataType.String, false, 32, "Z" },
        { "bit string latin-1", EncodedDataType.String, false, 24, "\u00e9\u00ff" },
        { "bit bytes", EncodedDataType.Bytes, false, 32, "00ff7f" },
        { "block int", EncodedDataType.Int, true, 6, "42" },
        { "block int largest of 5 digits", EncodedDataType.Int, true, 6, "99999" },
        { "block bools", EncodedDataType.Bools, true, 6, "10110" },
        { "block string full", EncodedDataType.String, true, 9, "KORVANE!" },
        { "block string short", EncodedDataType.String, true, 9, "ok" },
        { "block string highest codes", EncodedDataType.String, true, 4, "\u00ff\u00fe\u0004" },
        { "block bytes", EncodedDataType.Bytes, true, 5, "01fe80" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Encoded_values_read_back_from_the_printed_picture(string name, EncodedDataType type, bool blocks, int positions, string value)
    {
        var sequence = blocks ? MarkLayouts.Blocks(positions, type) : MarkLayouts.Bits(positions, type);
        var read = MarkLayouts.Read(sequence, MarkLayouts.Printed(sequence, value, type));
        // Bytes go in as hex but are read as a string with one character per byte, so the expected
        // value is brought into that form first.
        var expected = type == EncodedDataType.Bytes
            ? new string([.. Convert.FromHexString(value).Select(b => (char)b)])
            : value;
        Assert.True(expected == read, $"{name}: wrote '{value}', read '{read}'");
    }

    /// <summary>
    /// The limits come from the data cells: 12 bits end at 4095, and 3 blocks hold 3 decimal
    /// digits. Zero in 16 bits has checksum 0 as well, which would paint the whole mark in one
    /// colour. Code 3 is refused in a block text because the reader would stop there.
    /// </summary>
    [Theory]
    [InlineData(EncodedDataType.Int, false, 20, "4096", "whole numbers 0 to 4095 (12 bits)")]
    [InlineData(EncodedDataType.Int, false, 24, "0", "palette's first colour")]
    [InlineData(EncodedDataType.Int, true, 4, "1000", "whole numbers 1 to 999 (3 decimal digits)")]
    [InlineData(EncodedDataType.Bools, false, 18, "101", "exactly 10 flags")]
    [InlineData(EncodedDataType.String, false, 24, "abc", "1 to 2 characters")]
    [InlineData(EncodedDataType.String, true, 4, "a\u0003", "codes 1 to 255 but 3")]
    [InlineData(EncodedDataType.Bytes, false, 24, "0102ff", "exactly 2 bytes")]
    public void A_value_the_layout_cannot_hold_is_refused_saying_what_it_holds(EncodedDataType type, bool blocks, int positions, string value, string said)
    {
        var sequence = blocks ? MarkLayouts.Blocks(positions, type) : MarkLayouts.Bits(positions, type);
        Assert.Null(ZelMarkEncoder.Encode(sequence, value, type, out var error));
        Assert.Contains(said, error, StringComparison.Ordinal);
    }
}
