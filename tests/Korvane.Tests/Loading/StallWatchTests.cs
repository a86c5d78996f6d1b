/*
 * Feeds a StallWatch the running byte count of a transfer, one value for each frame, and compares
 * the index of the first frame it reports as stalled with the expected one.
 */
using Korvane.Loading;

namespace Korvane.Tests.Loading;

public sealed class StallWatchTests
{
    /// <summary>
    /// With a limit of 1 s the fourth frame without progress is the first past it, as 4 × 0.3 =
    /// 1.2. Silence after a good first frame is therefore found at index 4, and a trickle from the
    /// very start at index 3.
    /// </summary>
    private const float Frame = 0.3f;

    /// <summary>Bytes received as seen on each frame of 0.3 s; the index of the frame found stalled, or −1.</summary>
    [Theory]
    [InlineData("silence past the limit", 1f, 100_000L, new long[] { 10_000, 10_000, 10_000, 10_000, 10_000, 10_000 }, 4)]
    [InlineData("silence with no limit", 0f, 100_000L, new long[] { 10_000, 10_000, 10_000, 10_000, 10_000, 10_000, 10_000, 10_000 }, -1)]
    [InlineData("silence, length unknown", 1f, -1L, new long[] { 10_000, 10_000, 10_000, 10_000, 10_000, 10_000 }, 4)]
    [InlineData("slow but moving", 1f, 100_000L, new long[] { 2_000, 4_000, 6_000, 8_000, 10_000, 12_000, 14_000, 16_000 }, -1)]
    [InlineData("moving again before the limit", 1f, 100_000L, new long[] { 10_000, 10_000, 10_000, 10_000, 20_000, 20_000, 20_000, 20_000 }, -1)]
    [InlineData("whole body in, decoding", 1f, 100L, new long[] { 100, 100, 100, 100, 100, 100 }, -1)]
    [InlineData("a trickle of a byte a frame", 1f, 100_000L, new long[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 3)]
    [InlineData("a trickle after a good start", 1f, 100_000L, new long[] { 10_000, 10_100, 10_200, 10_300, 10_400, 10_500, 10_600 }, 4)]
    [InlineData("a small body trickling to its end", 1f, 100L, new long[] { 10, 20, 30, 40, 50, 60, 70, 100 }, 3)]
    public void A_transfer_stalls_after_the_limit_without_progress_and_a_trickle_is_no_progress(string kind, float limit, long length, long[] bytes, int stalledAt)
    {
        var watch = new StallWatch(limit);
        // FindIndex goes through the array in order and stops at the first match, which suits a
        // watch that adds up time from call to call.
        var found = Array.FindIndex(bytes, b => watch.Note(b, length, Frame));
        Assert.True(stalledAt == found, $"{kind}: stalled at {found}, expected {stalledAt}");
    }
}
