namespace Korvane.Engine.Tests.Net;

/// <summary>Hosts without a window tick as soon as a transfer posts its outcome.</summary>
public class MainThreadWaitTests
{
    [Fact]
    public async Task A_wait_ends_when_another_thread_posts_and_otherwise_runs_out()
    {
        var queue = new MainThreadQueue();
        Assert.False(queue.WaitForPost(TimeSpan.FromMilliseconds(20)));
        var ran = false;
        using var poster = Task.Run(() =>
        {
            Thread.Sleep(50);
            queue.Post(() => ran = true);
        });
        Assert.True(queue.WaitForPost(TimeSpan.FromSeconds(10)));
        queue.Drain();
        Assert.True(ran);

        // The post wakes the wait before the poster's task has returned; a task is disposed only once it has.
        await poster.WaitAsync(TimeSpan.FromSeconds(10));

        // Something already waiting answers at once, without a new post.
        queue.Post(() => { });
        Assert.True(queue.WaitForPost(TimeSpan.Zero));
    }
}
