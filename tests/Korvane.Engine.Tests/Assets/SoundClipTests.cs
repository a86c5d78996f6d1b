/*
 * Tests a sound clip's checks on its samples, channels and rate, and how it counts and reads
 * frames, where one frame holds one sample for each channel.
 */
namespace Korvane.Engine.Tests;

public class SoundClipTests
{
    /// <summary>
    /// The first two rows break the channel count, the others the rate.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 44100)]
    [InlineData(4, 9, 44100)]
    [InlineData(4, 2, 0)]
    [InlineData(4, 2, -8000)]
    [InlineData(4, 2, 10_000_000)]
    public void Channels_and_rate_are_validated(int samples, int channels, int rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundClip("s", new float[samples], channels, rate));

    [Fact]
    public void Samples_must_make_whole_frames() =>
        Assert.Throws<ArgumentException>(() => new SoundClip("s", new float[5], 2, 8000));

    [Fact]
    public void Length_counts_frames_of_all_channels()
    {
        // 16000 samples over 2 channels make 8000 frames, which last one second at a rate of 8000.
        var clip = new SoundClip("s", new float[16000], 2, 8000);
        Assert.Equal(8000, clip.Frames);
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void GetData_reads_interleaved_samples_and_wraps_at_the_end()
    {
        float[] samples = [0f, 0.1f, 1f, 1.1f, 2f, 2.1f];
        var clip = new SoundClip("s", samples, 2, 8000);
        var buffer = new float[6];

        // The offset counts frames, not samples: 2 starts at sample 4 and wraps to the beginning,
        // and -1 means the last frame. An empty clip returns false.
        Assert.True(clip.GetData(buffer, 2));
        Assert.Equal([2f, 2.1f, 0f, 0.1f, 1f, 1.1f], buffer);
        Assert.True(clip.GetData(buffer, -1));
        Assert.Equal(2f, buffer[0]);
        Assert.False(new SoundClip("empty", [], 1, 8000).GetData(buffer, 0));
    }
}
