using Korvane.Loading;

namespace Korvane.Tests.Loading;

public sealed class StallWatchTests
{
    private const float Frame = 0.3f;

    /// <summary>Bytes received as seen on each frame of 0.3 s; the index of the frame found stalled, or −1.</summary>
    [Theory]
    [InlineData("silence past the limit", 1f, 100L, new long[] { 10, 10, 10, 10, 10, 10 }, 4)]
    [InlineData("silence with no limit", 0f, 100L, new long[] { 10, 10, 10, 10, 10, 10, 10, 10 }, -1)]
    [InlineData("silence, length unknown", 1f, -1L, new long[] { 10, 10, 10, 10, 10, 10 }, 4)]
    [InlineData("slow but moving", 1f, 100L, new long[] { 1, 2, 3, 4, 5, 6, 7, 8 }, -1)]
    [InlineData("moving again before the limit", 1f, 100L, new long[] { 10, 10, 10, 10, 20, 20, 20, 20 }, -1)]
    [InlineData("whole body in, decoding", 1f, 100L, new long[] { 100, 100, 100, 100, 100, 100 }, -1)]
    public void A_transfer_stalls_only_after_the_limit_without_a_byte(string kind, float limit, long length, long[] bytes, int stalledAt)
    {
        var watch = new StallWatch(limit);
        var found = Array.FindIndex(bytes, b => watch.Note(b, length, Frame));
        Assert.True(stalledAt == found, $"{kind}: stalled at {found}, expected {stalledAt}");
    }
}
