/*
 * Drives HitQueue through its text file: a test adds payloads, then opens a second queue on the
 * same path and checks what that one loaded, which plays a restart. The folder is new for each
 * test, since xUnit builds an instance of the class per test and disposes it afterwards. The test
 * of batches gives no path and needs no file.
 */
using Korvane.Platform.Analytics;

namespace Korvane.Platform.Tests.Analytics;

public sealed class HitQueueTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string QueuePath => _folder.File("queue.txt");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void QueuedHitsOutliveTheProcessUntilAcknowledged()
    {
        var queue = new HitQueue(QueuePath);
        for (var i = 1; i <= 5; i++)
        {
            Assert.True(queue.Add("t=event&ec=" + i, 1000 + i));
        }

        // Peek gives hits 1 and 2, and acknowledging the number of the last one removes everything
        // up to it, so 3 to 5 stay.
        queue.Acknowledge(queue.Peek(2, 10_000)[^1].Sequence);

        // As after a crash: a new queue on the same file holds exactly the hits not yet accepted.
        var again = new HitQueue(QueuePath);
        Assert.Equal(["t=event&ec=3", "t=event&ec=4", "t=event&ec=5"], again.Hits.Select(h => h.Payload));
        Assert.Equal([1003L, 1004L, 1005L], again.Hits.Select(h => h.CreatedAt));

        again.Acknowledge(again.Hits[^1].Sequence);
        Assert.Empty(new HitQueue(QueuePath).Hits);
        Assert.Equal(0, new FileInfo(QueuePath).Length);
    }

    [Fact]
    public void NumbersGoOnAfterTheFileWasEmptied()
    {
        var queue = new HitQueue(QueuePath);
        queue.Add("a", 1);
        queue.Acknowledge(1);
        var again = new HitQueue(QueuePath);
        again.Add("b", 2);
        // The file held no hit when this queue opened it, yet numbering goes on at 2, so number 1
        // is not given out twice.
        Assert.Equal(2, again.Hits.Single().Sequence);
        Assert.Equal(["b"], new HitQueue(QueuePath).Hits.Select(h => h.Payload));
    }

    [Fact]
    public void ALineCutShortByACrashIsDroppedAndTheRestKept()
    {
        var queue = new HitQueue(QueuePath);
        queue.Add("first", 1);
        queue.Add("second", 2);
        // Number, time and half a payload, parted by tabs and without a line feed. The next Add
        // must not be glued to this remnant.
        File.AppendAllText(QueuePath, "3\t3\tthi");

        var again = new HitQueue(QueuePath);
        Assert.Equal(["first", "second"], again.Hits.Select(h => h.Payload));
        again.Add("third", 4);
        Assert.Equal(["first", "second", "third"], new HitQueue(QueuePath).Hits.Select(h => h.Payload));
    }

    [Fact]
    public void BatchesAreBoundedByCountAndSize()
    {
        var queue = new HitQueue();
        for (var i = 0; i < 30; i++)
        {
            queue.Add(new string('x', 999), i);
        }

        Assert.Equal(20, queue.Peek(20, 100_000).Count);
        // Five payloads of 999 characters take 4,995, or 5,000 with a separator each, so a sixth
        // is too many either way. The limit of 10 below still yields one hit, or an oversized hit
        // would block the queue for good.
        Assert.Equal(5, queue.Peek(20, 5_000).Count);
        Assert.Single(queue.Peek(20, 10));
    }

    [Fact]
    public void AFullQueueTakesNoMore()
    {
        var queue = new HitQueue(QueuePath, capacity: 3);
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(i => queue.Add("h" + i, i)));
        // Acknowledging one hit frees one place, so the next Add succeeds.
        queue.Acknowledge(1);
        Assert.True(queue.Add("h4", 4));
    }
}
