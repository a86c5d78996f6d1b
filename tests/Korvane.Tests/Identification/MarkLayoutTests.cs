/*
 * Checks how mark layouts are built and stored. Position helpers write runs of points into a
 * sequence's list, and UpdateSequence sizes that list and shares it out among the helpers in
 * order. The JSON tests take settings through SerializeToJSON and Parse. A refused layout gives
 * null and an error that starts with the JSON path of the problem, while unknown members go to a
 * separate list of warnings.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Tests.Identification;

public class MarkLayoutTests
{
    [Fact]
    public void A_line_of_three_spreads_from_start_to_end_and_a_line_of_one_is_its_start()
    {
        var positions = new List<PixelPoint>(new PixelPoint[4]);
        // The second argument is the index of the first entry to write, so entry 0 keeps its
        // default. Three blocks have two gaps, hence a step of 10 / 2 = 5.
        new ZelPositionHelper { CalcType = PosCalcType.Line, NumberOfBlocks = 3, EndPoint = new(10, 0) }.UpdatePositions(positions, 1);
        Assert.Equal([default, new(0, 0), new(5, 0), new(10, 0)], positions);

        // One block has no gap to divide the distance by, so the end point plays no part.
        new ZelPositionHelper { CalcType = PosCalcType.Line, NumberOfBlocks = 1, StartPoint = new(7, 8), EndPoint = new(10, 0) }.UpdatePositions(positions, 0);
        Assert.Equal(new PixelPoint(7, 8), positions[0]);
    }

    [Fact]
    public void A_circle_starts_radius_below_its_centre_and_a_grid_stops_at_its_number_of_blocks()
    {
        var positions = new List<PixelPoint>(new PixelPoint[6]);
        // Picture y grows downwards, so the first point is at y = 50 + 20. The step is 360 / 4 =
        // 90 degrees; 360 / 3 would put the last block on top of the first.
        new ZelPositionHelper { CalcType = PosCalcType.Circle, NumberOfBlocks = 4, StartPoint = new(50, 50), Radius = 20, TotalAngle = 360 }.UpdatePositions(positions, 0);
        Assert.Equal([new(50, 70), new(70, 50), new(50, 30), new(30, 50)], positions[..4]);

        positions = [.. new PixelPoint[6]];
        // Blocks fill row by row, three to a row, 5 apart in x and 7 in y. The 3 by 2 grid has
        // room for six, but the helper stops after five and leaves the sixth entry at its default.
        new ZelPositionHelper { CalcType = PosCalcType.Grid, NumberOfBlocks = 5, StartPoint = new(10, 10), GridSize = new(3, 2), GridSpacing = new(5, 7) }.UpdatePositions(positions, 0);
        Assert.Equal([new(10, 10), new(15, 10), new(20, 10), new(10, 17), new(15, 17), default], positions);
    }

    [Fact]
    public void Updating_a_sequence_sizes_its_positions_and_trims_the_last_helper_to_what_is_left()
    {
        var sequence = new ZelDecodeSequence
        {
            NumOfBlocks = 10,
            TargetPositions = [.. new PixelPoint[14]],
            Helpers =
            [
                new() { CalcType = PosCalcType.Line, NumberOfBlocks = 8, StartPoint = new(0, 0), EndPoint = new(70, 0) },
                new() { CalcType = PosCalcType.Line, NumberOfBlocks = 5, StartPoint = new(0, 20), EndPoint = new(40, 20) },
            ],
        };
        // The 14 positions are cut to NumOfBlocks, 10. The first helper takes 8, which leaves 2
        // for the second, and its NumberOfBlocks is changed from 5 to match.
        sequence.UpdateSequence();
        Assert.Equal(10, sequence.TargetPositions.Count);
        Assert.Equal(2, sequence.Helpers[1].NumberOfBlocks);
        Assert.Equal(new PixelPoint(70, 0), sequence.TargetPositions[7]);
        // The points follow the trimmed number: as a line of two, the second helper still ends on
        // its end point. Spread over five blocks, its second point would be (10, 20).
        Assert.Equal(new PixelPoint(40, 20), sequence.TargetPositions[9]);
    }

    /// <summary>
    /// For Int, MaxValue is a count of values, one more than the largest: 20 − 8 = 12 bits give
    /// 4096, and 3 decimal blocks give 1000. For the other types it is how many items fit: 20 − 8 =
    /// 12 flags or (28 − 8) / 8 = 2 whole characters in bit mode, and one item per block after the
    /// checksum block.
    /// </summary>
    [Theory]
    [InlineData(EncodedDataType.Int, false, 20, "4096")]
    [InlineData(EncodedDataType.Int, true, 4, "1000")]
    [InlineData(EncodedDataType.Bools, false, 20, "12")]
    [InlineData(EncodedDataType.Bools, true, 20, "19")]
    [InlineData(EncodedDataType.String, false, 28, "2")]
    [InlineData(EncodedDataType.Bytes, true, 9, "8")]
    public void What_a_layout_of_so_many_blocks_holds(EncodedDataType type, bool blocks, int n, string holds)
    {
        var sequence = new ZelDecodeSequence { DataType = type, ByteBlocks = blocks, NumOfBlocks = n };
        Assert.Equal(holds, sequence.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_layout_reads_back_what_it_wrote()
    {
        var settings = new ZelDecodeSettings
        {
            WhiteBalance = true,
            Sequences =
            [
                MarkLayouts.Bits(20, EncodedDataType.Int),
                MarkLayouts.Blocks(4, EncodedDataType.String),
            ],
        };
        // No UpdateSequence follows, so the helper is stored while the positions stay as
        // MarkLayouts.Bits set them; the JSON still opens with (20, 20).
        settings.Sequences[0].Helpers.Add(new ZelPositionHelper { CalcType = PosCalcType.Circle, NumberOfBlocks = 20, Radius = 9, TotalAngle = 180, RotationOffset = -90 });
        settings.Sequences[1].DecodeColors = [Color.Black, Color.White, new(0.9f, 0.1f, 0.2f, 0.5f), Color.Blue];
        var json = settings.SerializeToJSON();

        var read = ZelDecodeSettings.Parse(json, out var error);
        Assert.True(read is not null, error);
        // Writing the parsed settings again and comparing the two texts covers the nested lists,
        // helpers and colours in one step.
        Assert.Equal(json, read.SerializeToJSON());
        Assert.StartsWith("{\"sequences\":[{\"targetPositions\":[{\"x\":20,\"y\":20}", json, StringComparison.Ordinal);
        Assert.Contains("\"dataType\":2,\"byteBlocks\":true,\"decodeColors\":[{\"r\":0,\"g\":0,\"b\":0,\"a\":1}", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty error marks the row that must be accepted: whiteBalance belongs to the settings,
    /// not to a sequence. Its nine empty points show that x and y may be left out, and nine is the
    /// 8 checksum cells plus one for data.
    /// </summary>
    [Theory]
    [InlineData("", "$: empty")]
    [InlineData("[1]", "$: should be an object")]
    [InlineData("{\"sequences\": []}", "$.sequences: a layout needs at least one sequence")]
    [InlineData("{\"whiteBalance\": true}", "$: needs 'sequences'")]
    [InlineData("{\"sequences\": [{\"dataType\": 7}]}", "$.sequences[0].dataType: 7 is outside 0–3")]
    [InlineData("{\"sequences\": [{\"targetPositions\": [{\"x\": 1.5}]}]}", "$.sequences[0].targetPositions[0].x: should be a whole number")]
    [InlineData("{\"sequences\": [{\"targetPositions\": [{\"x\": 1}, {\"x\": 2}]}]}", "$.sequences[0].targetPositions: a bit sequence needs its 8 checksum cells")]
    [InlineData("{\"sequences\": [{\"byteBlocks\": true, \"targetPositions\": [{}, {}], \"decodeColors\": [{}, {}]}]}", "$.sequences[0].decodeColors: byte blocks read base-4 digits")]
    [InlineData("{\"sequences\": [{\"targetPositions\": [{},{},{},{},{},{},{},{},{}], \"whiteBalance\": 1}]}", "")]
    [InlineData("{\"sequences\": [{\"blockSize\": 0}]}", "$.sequences[0].blockSize: 0 is outside 1–1048576")]
    [InlineData("{\"sequences\": [", "$: not JSON")]
    public void Layouts_that_cannot_be_read_are_refused_naming_the_json_path(string json, string error)
    {
        var warnings = new List<string>();
        var read = ZelDecodeSettings.Parse(json, out var problem, warnings);
        if (error.Length == 0)
        {
            // Unknown members are left out with a warning, not refused.
            Assert.NotNull(read);
            Assert.Equal(["$.sequences[0].whiteBalance: unknown member, left out"], warnings);
            return;
        }

        Assert.Null(read);
        // Comparing the start fixes the path and the opening words and leaves the rest of the
        // message free.
        Assert.StartsWith(error, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void An_int_in_bit_mode_takes_at_most_32_data_cells()
    {
        var sequence = MarkLayouts.Bits(41, EncodedDataType.Int);
        // 41 − 8 = 33 data cells. SerializeToJSON writes such a layout without complaint; the
        // limit is enforced by Parse.
        var json = new ZelDecodeSettings { Sequences = [sequence] }.SerializeToJSON();
        Assert.Null(ZelDecodeSettings.Parse(json, out var error));
        Assert.Contains("at most 32 data cells; this sequence has 33", error, StringComparison.Ordinal);
    }

    [Fact]
    public void White_balance_settings_read_back()
    {
        var settings = new WhiteBalanceSettings { BalancePixels = true, LightPixel = new(3, 4), DarkPixel = new(-1, 9) };
        var json = settings.SerializeToJSON();
        // The exact text fixes the member order and the lack of spaces, and shows that a negative
        // coordinate is written as it is.
        Assert.Equal("{\"balancePixels\":true,\"lightPixel\":{\"x\":3,\"y\":4},\"darkPixel\":{\"x\":-1,\"y\":9}}", json);
        var read = WhiteBalanceSettings.Parse(json, out _)!;
        Assert.Equal((settings.LightPixel, settings.DarkPixel), (read.LightPixel, read.DarkPixel));
        Assert.Null(WhiteBalanceSettings.Parse("{\"lightPixel\": 3}", out var error));
        Assert.Equal("$.lightPixel: should be a point {\"x\": X, \"y\": Y}", error);
        _ = Vector2.Zero;
    }
}
