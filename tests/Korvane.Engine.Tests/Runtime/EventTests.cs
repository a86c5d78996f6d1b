/*
 * Exercises event raising and the queue that carries work to the thread that ticks the world.
 * Listeners run in the order they were added, one that throws is logged and passed over, and
 * changes to the list during a raise follow fixed rules. Posted actions wait for a tick.
 */
namespace Korvane.Engine.Tests.Runtime;

public class EventTests
{
    [Fact]
    public void Listeners_hear_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        using var log = new LogCapture();
        var heard = new List<int>();
        var e = new Event<int>();
        e.AddListener(v => heard.Add(v));
        e.AddListener(_ => throw new InvalidOperationException("bad listener"));
        e.AddListener(v => heard.Add(v * 10));
        e.Invoke(2);
        Assert.Equal([2, 20], heard);
        Assert.True(log.Has(LogLevel.Error, "bad listener"));
    }

    [Fact]
    public void A_listener_removed_during_a_raise_is_not_called_and_one_added_waits_for_the_next()
    {
        var e = new Event();
        var calls = new List<string>();
        Action? second = null;
        void Third() => calls.Add("third");
        e.AddListener(() =>
        {
            calls.Add("first");
            e.RemoveListener(second!);
            e.AddListener(Third);
        });
        second = () => calls.Add("second");
        e.AddListener(second);
        e.Invoke();
        Assert.Equal(["first"], calls);
        calls.Clear();
        e.Invoke();
        // The second raise adds Third once more, but that addition waits as well, so "third"
        // appears once.
        Assert.Equal(["first", "third"], calls);
    }

    [Fact]
    public async Task Main_thread_queue_runs_posts_from_other_threads_at_the_next_tick()
    {
        var world = new World();
        var ran = 0;
        var ranOn = -1;
        await Task.Run(() => world.MainThread.Post(() =>
        {
            ran++;
            ranOn = Environment.CurrentManagedThreadId;
            // Posted while the queue is being run, so it waits for the following tick: ran goes to
            // 1, then 2.
            world.MainThread.Post(() => ran++);
        }));
        Assert.Equal(0, ran);
        // Read after the await, because the test may continue on a different thread than it began
        // on.
        var tickThread = Environment.CurrentManagedThreadId;
        world.Tick(0.1f);
        Assert.Equal(1, ran);
        Assert.Equal(tickThread, ranOn);
        world.Tick(0.1f);
        Assert.Equal(2, ran);
    }
}
