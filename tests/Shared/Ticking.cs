using System.Diagnostics;
using Korvane.Engine;

namespace Korvane.Testing;

/// <summary>
/// Ticks a world until something has happened. Game time moves by a fixed frame length (or, when
/// asked, by the real length of each frame, so that limits counted in game time follow the clock);
/// the only limit on the wait is a generous one in real time, after which the test fails naming
/// what it waited for.
/// </summary>
public static class Ticking
{
    public const float FrameTime = 1f / 60f;

    /// <summary>How long a wait may take on the clock; generous, since the machine may be loaded.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Ticks until <paramref name="condition"/> holds, with frames of <paramref name="dt"/> (null:
    /// as long as they really took). With <paramref name="waitForPosts"/> each frame first waits up
    /// to half its length for a completion from another thread, so idle frames run game time at
    /// most twice as fast as the clock and a real transfer on a loaded machine cannot pass for a
    /// stall. <paramref name="detail"/> adds to the failure message (recent log lines and the like).
    /// </summary>
    public static void TickUntil(this World world, Func<bool> condition, string awaited, float? dt = FrameTime, bool waitForPosts = true, Func<string>? detail = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > Limit)
            {
                var message = $"timed out after {Limit.TotalSeconds:0} s ({frames} frames) waiting for {Plain(awaited)}";
                Assert.Fail(detail is null ? message : message + "\n" + detail());
            }

            if (waitForPosts)
            {
                world.MainThread.WaitForPost(TimeSpan.FromSeconds((dt ?? FrameTime) / 2));
            }

            var now = clock.Elapsed;
            world.Tick(dt ?? (float)(now - last).TotalSeconds);
            last = now;
            frames++;
        }
    }

    /// <summary>A condition's source text without its lambda head, as a failure message reads it.</summary>
    private static string Plain(string awaited)
    {
        var text = awaited.Trim();
        return text.StartsWith("() =>", StringComparison.Ordinal) ? text[5..].Trim() : text;
    }
}
