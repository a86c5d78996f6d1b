/*
 * Checks that BandRunner calls its delegate once per band index and hands a band's exception to
 * the caller; counters use Interlocked because bands may run on several threads at once.
 */
using Korvane.Platform.Tracking;

namespace Korvane.Platform.Tests.Tracking;

public sealed class BandRunnerTests
{
    [Fact]
    public void Every_band_runs_once_in_every_run()
    {
        var runner = new BandRunner(4);
        var counts = new int[37];
        for (var run = 0; run < 200; run++)
        {
            runner.Run(counts.Length, band => Interlocked.Increment(ref counts[band]));
            // Counts carry over between runs, so a skipped or repeated band shows in the run where
            // it happened.
            Assert.All(counts, c => Assert.Equal(run + 1, c));
        }
    }

    [Fact]
    public void A_failing_band_fails_the_run_on_the_calling_thread_and_the_next_run_works()
    {
        var runner = new BandRunner(4);
        // Assert.Throws wants this exact type, so an exception wrapped in an AggregateException
        // would fail.
        var e = Assert.Throws<InvalidOperationException>(() => runner.Run(50, band =>
        {
            if (band == 17)
            {
                throw new InvalidOperationException("band 17");
            }
        }));
        Assert.Equal("band 17", e.Message);

        var total = 0;
        runner.Run(50, _ => Interlocked.Increment(ref total));
        Assert.Equal(50, total);
    }
}
