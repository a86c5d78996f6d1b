/*
 * Tests how the decoder turns camera frames into a value. Finding the target starts a read, each
 * tick then offers one frame, and a sequence is decoded once twelve readings agree. The tests swap
 * the camera's picture or lose the target between ticks to show what counts towards the twelve,
 * what restarts the count and what ends a read. Results are watched through the world's lists of
 * values, its failure count, the target and the log.
 */
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Tests.AR;

namespace Korvane.Tests.Identification;

public class ZelMarkDecoderTests
{
    /// <summary>
    /// Shared by the tests as the one layout that reads; the printed picture has to be made with
    /// the same sequence as the settings.
    /// </summary>
    private static readonly ZelDecodeSequence Number = MarkLayouts.Bits(20, EncodedDataType.Int);

    private static ZelDecodeSettings Layout(params ZelDecodeSequence[] sequences) => new() { Sequences = [.. sequences] };

    [Fact]
    public void Twelve_equal_readings_decode_the_mark_and_tell_the_target()
    {
        using var log = new LogCapture();
        // The action is bound to the parameter 42, so it also checks that the decoded value
        // travels with the event.
        var world = new MarkWorld(Layout(Number), MarkLayouts.Printed(Number, "42", EncodedDataType.Int), TrackingWorld.On("on_zelmark_decoded", "set_player_pref_string", property: "seen decoded", value: "yes", parameter: "42"));
        // A value left from an earlier read; starting a new one has to clear it before anything is
        // decoded.
        world.Target.ZelmarkValue = "old";
        world.Find();
        Assert.Null(world.Target.ZelmarkValue);

        // Starting reads nothing; the eleven readings of the next frames are not yet enough.
        world.Tick(11);
        Assert.Empty(world.Ints);
        world.Tick();
        Assert.Equal([42], world.Ints);
        Assert.Equal("42", world.Target.ZelmarkValue);
        Assert.Equal("42", DecodedValues.For(world.World).Last);
        Assert.True(world.Tracking.Seen("decoded"));
        Assert.Contains("Sequence 0 decoded. Result: 42", log.Lines);

        // The value is raised on the twelfth reading, while the closing log line and the end of
        // decoding are checked a little later.
        world.Tick(2);
        Assert.Contains("Finished Decoding ZelMark with success: True", log.Lines);
        Assert.Equal(0, world.Failures);
        Assert.False(world.Decoder.IsDecoding(world.Target));
    }

    [Fact]
    public void Failed_readings_between_equal_ones_neither_count_nor_break_the_row()
    {
        var a = MarkLayouts.Printed(Number, "5", EncodedDataType.Int);
        var world = new MarkWorld(Layout(Number), a);
        var blank = MarkLayouts.Paper(color: Color.Black);
        world.Find();
        world.Tick();
        // With the tick before, six good readings. Two blank frames and five more good ones make
        // eleven, so the value is still missing until one more tick.
        world.Tick(5);
        world.Camera.Picture = blank;
        world.Tick(2);
        world.Camera.Picture = a;
        world.Tick(5);
        // Had the blank frames counted, 6 + 2 + 5 = 13 would already have been enough.
        Assert.Empty(world.Ints);
        world.Tick();
        Assert.Equal([5], world.Ints);
    }

    [Fact]
    public void Another_value_restarts_the_count()
    {
        var a = MarkLayouts.Printed(Number, "5", EncodedDataType.Int);
        var b = MarkLayouts.Printed(Number, "6", EncodedDataType.Int);
        var world = new MarkWorld(Layout(Number), a);
        world.Find();
        world.Tick(11);
        world.Camera.Picture = b;
        // Eleven readings of 5 came before these eleven of 6. Neither value has twelve of its own,
        // so nothing may be raised although 22 frames were read.
        world.Tick(11);
        Assert.Empty(world.Ints);
        world.Tick();
        Assert.Equal([6], world.Ints);
    }

    [Fact]
    public void A_sequence_that_succeeds_raises_at_once_and_a_time_out_fails_the_rest()
    {
        using var log = new LogCapture();
        var text = MarkLayouts.Blocks(4, EncodedDataType.String);
        var picture = MarkLayouts.Printed(Number, "9", EncodedDataType.Int);

        // The second sequence's blocks lie where nothing is painted: it never reads.
        var world = new MarkWorld(Layout(Number, text), picture);
        world.Decoder.SearchingZelMarkTimeout = 2f;
        world.Find();
        // One tick more than the twelve readings need. The number is raised while the text
        // sequence keeps the read open.
        world.Tick(13);
        Assert.Equal([9], world.Ints);
        Assert.True(world.Decoder.IsDecoding(world.Target));
        world.World.TickUntil(() => world.Failures > 0, "the time-out");
        Assert.Empty(world.Texts);
        Assert.Equal(1, world.Failures);
        Assert.Contains("Finished Decoding ZelMark with success: False", log.Lines);
        // The time-out reports a failure for the read as a whole but does not take back what was
        // already decoded.
        Assert.Equal("9", world.Target.ZelmarkValue);
    }

    [Fact]
    public void Frames_without_the_target_in_view_are_skipped_and_a_new_found_starts_over()
    {
        var world = new MarkWorld(Layout(Number), MarkLayouts.Printed(Number, "7", EncodedDataType.Int));
        world.Find();
        world.Tick(6);
        world.Target.TrackingLost();
        // Comparing the camera's read count shows that frames are not even fetched while the
        // target is lost, rather than fetched and dropped.
        var reads = world.Camera.Reads;
        world.Tick(20);
        Assert.Equal(reads, world.Camera.Reads);
        Assert.Empty(world.Ints);

        // Found again: a new read of its own, from its first frame.
        world.Find();
        // Six readings from before the loss plus these eleven would pass twelve, so an empty
        // result proves that the count began again.
        world.Tick(11);
        Assert.Empty(world.Ints);
        world.Tick();
        Assert.Equal([7], world.Ints);
        // Runs on long after the value was raised, to show that neither the interrupted read nor
        // the finished one reports a failure in these frames.
        world.Tick(100);
        Assert.Equal(0, world.Failures);
    }

    [Fact]
    public void A_dark_view_never_reads_zero()
    {
        // With 16 data bits all-black cells even pass the checksum.
        var sixteen = MarkLayouts.Bits(24, EncodedDataType.Int);
        var world = new MarkWorld(Layout(sixteen), MarkLayouts.Paper(color: new Color(0.02f, 0.02f, 0.02f)));
        world.Decoder.SearchingZelMarkTimeout = 1f;
        world.Find();
        // The read has to end by its time-out. Accepting the dark cells as data would have raised
        // a zero long before.
        world.World.TickUntil(() => world.Failures > 0, "the time-out");
        Assert.Empty(world.Ints);
        Assert.Null(world.Target.ZelmarkValue);
    }

    [Fact]
    public void Layouts_that_do_not_read_and_targets_without_a_picture_log_and_start_nothing()
    {
        using var log = new LogCapture();
        var world = new MarkWorld(Layout(Number), MarkLayouts.Paper());
        // Valid JSON of the wrong shape, so the error has to name the path of the bad member as
        // well as the missing setting.
        world.Target.TargetData!.EncodingSettings = "{\"sequences\": 3}";
        world.Find();
        Assert.True(log.Has(LogLevel.Error, "[ZelMarkDecoder] encoding setting not set"));
        Assert.True(log.Has(LogLevel.Error, "$.sequences: should be an array"));
        Assert.False(world.Decoder.IsDecoding(world.Target));

        // A good layout again, so that the next refusal can come from nothing but the missing
        // picture. Both the file and the texture are cleared, as a picture could come from either.
        world.Target.TargetData.EncodingSettings = Layout(Number).SerializeToJSON();
        world.Target.TargetData.ImageFile = null;
        world.Target.ImageTexture = null;
        world.Find();
        Assert.True(log.Has(LogLevel.Error, "[ZelMarkDecoder] Tried to decode from a target with a null image texture"));
        Assert.False(world.Decoder.IsDecoding(world.Target));

        // A target without any encoding settings also starts no read.
        world.Target.TargetData.EncodingSettings = null;
        world.Find();
        Assert.False(world.Decoder.IsDecoding(world.Target));
    }
}
