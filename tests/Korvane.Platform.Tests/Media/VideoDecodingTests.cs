/*
 * Checks the way from a text address to decoded pictures and sound: MediaInput parses the address,
 * MediaProbe reads the facts of the file, and VideoDecoder and AudioDecoder produce frames and
 * samples. Decoded frames are compared with pictures taken from the same file by TestClips.
 * WaitDue polls the decoder until the frame for a given moment is certain, and AssertLooksLike
 * judges that frame. Frames taken from a decoder go back through Recycle when a test takes more of
 * them.
 */
using Korvane.Platform.Video;

namespace Korvane.Platform.Tests.Media;

/// <summary>
/// The class fixture makes the clips once and shares them between the tests, which only read them.
/// </summary>
public sealed class VideoDecodingTests(ClipFolder clips) : IClassFixture<ClipFolder>
{
    /// <summary>
    /// Relative names are resolved against "/base", and a leading "./" disappears. Web addresses
    /// stay as they are, query included.
    /// </summary>
    [Theory]
    [InlineData("/videos/intro.mp4", true, "/videos/intro.mp4")]
    [InlineData("intro.mp4", true, "/base/intro.mp4")]
    [InlineData("./intro.mp4", true, "/base/intro.mp4")]
    [InlineData("file:///videos/intro.mp4", true, "/videos/intro.mp4")]
    [InlineData("http://example.org/v.mp4", false, "http://example.org/v.mp4")]
    [InlineData("https://example.org/v.mp4?x=1", false, "https://example.org/v.mp4?x=1")]
    public void Files_and_http_addresses_are_accepted(string text, bool isFile, string address)
    {
        var input = MediaInput.Parse(text, "/base", out var error);
        // The parser's own reason is the failure message, so a failed row says why it was refused.
        Assert.True(input is not null, error);
        Assert.Equal(isFile, input.IsFile);
        Assert.Equal(address, input.Address);
        if (isFile)
        {
            // A file is always named as one, so no part of its path can read as a protocol.
            Assert.Equal("file:" + address, input.FfmpegInput);
        }
    }

    /// <summary>
    /// Refusal means a null result and a reason in error, not an exception. A file address that
    /// names a host is refused, while the form with three slashes passes above; empty text and a
    /// line break in a path are refused as well.
    /// </summary>
    [Theory]
    [InlineData("rtmp://example.org/live")]
    [InlineData("ftp://example.org/v.mp4")]
    [InlineData("concat:/a.mp4|/b.mp4")]
    [InlineData("pipe:0")]
    [InlineData("data:video/mp4;base64,AAAA")]
    [InlineData("subfile,,start,0,end,0,,:/etc/passwd")]
    [InlineData("file://otherhost/share/v.mp4")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData("/videos/a.mp4\n-i")]
    public void Other_schemes_and_protocol_prefixes_are_refused(string text)
    {
        Assert.Null(MediaInput.Parse(text, "/base", out var error));
        Assert.NotEmpty(error);
    }

    [FfmpegFact]
    public void A_probe_reads_size_rate_length_and_sound()
    {
        var info = MediaProbe.Probe(Input(clips.Clip));
        Assert.Equal((320, 240), (info.Width, info.Height));
        Assert.Equal(30, info.FrameRate, 3);
        Assert.InRange(info.VideoDuration, 1.95, 2.05);
        Assert.True(info.HasAudio);
        Assert.Equal(48000, info.AudioSampleRate);
        Assert.False(MediaProbe.Probe(Input(clips.Silent)).HasAudio);
    }

    [FfmpegTheory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("truncated")]
    public void Missing_foreign_and_cut_files_do_not_probe(string which)
    {
        // "truncated" takes the default arm: the clip that was cut in half with its index at the
        // end, so the index is gone.
        var path = which switch { "missing" => clips.File("nothing-here.mp4"), "text" => clips.NotVideo, _ => clips.TruncatedIndexLast };
        var e = Assert.Throws<MediaException>(() => MediaProbe.Probe(Input(path)));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [FfmpegFact]
    public void Frames_match_the_source_at_their_times()
    {
        var info = MediaProbe.Probe(Input(clips.Clip));
        using var decoder = new VideoDecoder(Input(clips.Clip), info);
        decoder.Start(0, loop: false);
        var seen = new List<VideoFrame>();
        // The times rise because WaitDue only moves forward through the frames. Each frame is
        // compared before it is recycled, as its buffer may be used again afterwards.
        foreach (var t in new[] { 0.0, 0.5, 1.2, 1.9 })
        {
            var frame = WaitDue(decoder, 0, t);
            AssertLooksLike(clips.Clip, frame, t, info);
            decoder.Recycle(frame);
        }

        Assert.Null(decoder.Error);
    }

    [FfmpegFact]
    public void A_start_part_way_begins_at_that_time()
    {
        var info = MediaProbe.Probe(Input(clips.Clip));
        using var decoder = new VideoDecoder(Input(clips.Clip), info);
        decoder.Start(1.0, loop: false);
        var first = WaitDue(decoder, 0, 1.0);
        // The frame's time is its place in the clip, not the time since the start, so it is near
        // 1.0 and not 0.
        Assert.InRange(first.Time, 0.99, 1.01);
        AssertLooksLike(clips.Clip, first, 1.0, info);
    }

    [FfmpegFact]
    public void A_looping_video_starts_again_at_its_beginning()
    {
        var info = MediaProbe.Probe(Input(clips.Silent));
        using var decoder = new VideoDecoder(Input(clips.Silent), info);
        decoder.Start(0, loop: true);
        // Pass 1 is the second run through the clip. At 30 frames a second the frame due at 0.1 s
        // is the one at 0.1 or, if that rounds slightly later, the one at 0.067; the range below
        // admits both.
        var second = WaitDue(decoder, 1, 0.1);
        Assert.Equal(1, second.Pass);
        Assert.InRange(second.Time, 0.06, 0.1);
        AssertLooksLike(clips.Silent, second, second.Time, info);
        Assert.InRange(decoder.PassLength, 0.96, 1.04);
        Assert.False(decoder.IsEnded);
    }

    [FfmpegFact]
    public void A_file_cut_short_is_an_error_once_its_picture_runs_out()
    {
        var path = clips.TruncatedIndexFirst;
        // Probing succeeds because the index at the front is whole; the missing half shows only
        // while decoding.
        var info = MediaProbe.Probe(Input(path));
        using var decoder = new VideoDecoder(Input(path), info);
        decoder.Start(0, loop: false);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (decoder.Error is null && DateTime.UtcNow < until)
        {
            // With the largest pass and time, whatever is decoded counts as due. Taking and
            // recycling it at once keeps the decoder moving towards the cut.
            if (decoder.TakeDue(int.MaxValue, double.MaxValue) is { } f)
            {
                decoder.Recycle(f);
            }

            Thread.Sleep(5);
        }

        Assert.NotNull(decoder.Error);
    }

    [FfmpegFact]
    public void Sound_decodes_to_stereo_at_the_mixing_rate()
    {
        var samples = AudioDecoder.Decode(Input(clips.Clip));
        // Samples are interleaved stereo, so the length is halved before it is divided by the
        // rate.
        Assert.InRange(samples.Length / 2.0 / AudioDecoder.SampleRate, 1.95, 2.1);
        var peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.05f, 1f);
        // A clip without sound is an error, not an empty array.
        Assert.Throws<MediaException>(() => AudioDecoder.Decode(Input(clips.Silent)));
    }

    /// <summary>
    /// Tests pass full paths, so no base folder is needed and the result is taken as not null.
    /// </summary>
    internal static MediaInput Input(string path) => MediaInput.Parse(path, null, out _)!;

    /// <summary>
    /// Returns the last frame due at a moment, which the caller then owns. For 0.5 s it keeps
    /// taking frames until the next one waiting is later than 0.5 s, in a later pass, or the video
    /// has ended.
    /// </summary>
    private static VideoFrame WaitDue(VideoDecoder decoder, int pass, double time)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        VideoFrame? latest = null;
        while (DateTime.UtcNow < until)
        {
            if (decoder.TakeDue(pass, time) is { } f)
            {
                if (latest is not null)
                {
                    // A newer frame is due, so the older one goes back to the decoder and isn't
                    // held for the rest of the wait.
                    decoder.Recycle(latest);
                }

                latest = f;
            }

            // Due once a frame after the time is already waiting (or the video has ended).
            if (latest is not null && (decoder.Peek() is { } next ? next.Pass > pass || next.Time > time + 1e-6 : decoder.IsEnded))
            {
                return latest;
            }

            // A decoder error fails the test at once, without waiting out the 60 s.
            Assert.Null(decoder.Error);
            Thread.Sleep(2);
        }

        throw new TimeoutException($"no frame due at pass {pass}, {time} s");
    }

    /// <summary>The frame is the source's picture at its time, and not the one a few frames off.</summary>
    internal static void AssertLooksLike(string source, VideoFrame frame, double time, MediaInfo info)
    {
        // One millisecond is taken off so that rounding doesn't pick the following frame; the
        // floor of 0 keeps the start valid.
        var reference = TestClips.FrameAt(source, Math.Max(0, time - 0.001), info.Width, info.Height);
        // The second picture lies 0.2 s later, or earlier for times past 1 s: at 1.9 s of a 2 s
        // clip, going forward would pass the end.
        var off = TestClips.FrameAt(source, time > 1 ? time - 0.2 : time + 0.2, info.Width, info.Height);
        var same = TestClips.Difference(frame.Pixels, reference);
        var other = TestClips.Difference(frame.Pixels, off);
        // Closeness alone would also pass in a clip that hardly changes, so the picture 0.2 s away
        // must differ more than twice as much: with 1.5 from the source, the other needs more than
        // 3.
        Assert.True(same < 3 && other > same * 2, $"at {time:0.###} s (frame of {frame.Time:0.###} s): difference {same:0.##} from the source, {other:0.##} 0.2 s away");
    }

}
