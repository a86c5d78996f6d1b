/*
 * Drives a ProgressBarController through hand-set requests and direct progress values, checking
 * its text, fill, slider, running state and events. Bar builds the controller in a fresh UiWorld
 * with its graphics wired up and returns a list that its two listeners fill, so a test can compare
 * the order of started and complete. Job stands for a request whose state changes when a test sets
 * it, which keeps progress exact and free of timing. The smooth bar test is the one that depends
 * on frames, as its result follows the time between updates.
 */
using System.Collections;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class ProgressBarTests
{
    /// <summary>
    /// Sending does nothing and yields no step, so Progress, IsDone and Error hold what the test
    /// put there. IsErrored follows from Error being non-null, so setting a message is enough to
    /// make a job count as failed.
    /// </summary>
    private sealed class Job(float size, float progress = 0f) : IRequest
    {
        public int ReferencesCount => 0;

        public bool IsDone { get; set; }

        public bool IsErrored => Error is not null;

        public bool IsRequesting { get; set; }

        public bool IsBlocking => false;

        public string? Error { get; set; }

        public float Progress { get; set; } = progress;

        public float Size { get; } = size;

        public void EnqueueSend()
        {
        }

        public IEnumerator SendRequest()
        {
            yield break;
        }
    }

    /// <summary>
    /// The listeners are attached after the graphics are assigned, and they record the start and
    /// completion events. Progress events are left out, so a test that needs them adds its own
    /// listener.
    /// </summary>
    private static (UiWorld Ui, ProgressBarController Bar, List<string> Events) Bar()
    {
        var ui = new UiWorld();
        var bar = new SceneObject("bar", ui.World).AddComponent<ProgressBarController>();
        bar.ProgressBarGO = ui.Rect("bar object", 300f, 20f).SceneObject;
        bar.ImageElement = ui.Rect("fill", 300f, 20f, bar.ProgressBarGO).SceneObject.AddComponent<Image>();
        bar.ImageElement.Type = ImageType.Filled;
        bar.SliderElement = DefaultControls.CreateSlider(bar.ProgressBarGO.Transform);
        bar.TextElement = ui.Rect("text", 300f, 20f, bar.ProgressBarGO).SceneObject.AddComponent<Text>();
        var events = new List<string>();
        bar.OnBarStarted.AddListener(() => events.Add("started"));
        bar.OnBarComplete.AddListener(() => events.Add("complete"));
        return (ui, bar, events);
    }

    /// <summary>
    /// Percentages are rounded (0.426 gives 43%), an empty text leaves no leading space, and the
    /// item number is held at the total, so 4 complete of 3 reads "3 of 3". The raw value still
    /// reaches fill and slider in the modes that don't print it.
    /// </summary>
    [Theory]
    [InlineData(ProgressBarTextMode.ShowPercentageProgress, "", 0.426f, 2, 5, "43%")]
    [InlineData(ProgressBarTextMode.ShowPercentageProgress, "LOADING", 0.426f, 2, 5, "LOADING 43%")]
    [InlineData(ProgressBarTextMode.ShowPercentageProgress, "", 1f, 5, 5, "100%")]
    [InlineData(ProgressBarTextMode.ShowItemsProgress, "", 0.4f, 2, 5, "2 of 5")]
    [InlineData(ProgressBarTextMode.ShowItemsProgress, "LOADING CONTENT", 0.3f, 1, 3, "LOADING CONTENT 1 of 3")]
    [InlineData(ProgressBarTextMode.ShowItemsProgress, "UPDATING CONTENT", 1f, 4, 3, "UPDATING CONTENT 3 of 3")]
    [InlineData(ProgressBarTextMode.ShowTextOnly, "CHECKING FOR UPDATES", 0.7f, 1, 2, "CHECKING FOR UPDATES")]
    [InlineData(ProgressBarTextMode.ShowTextOnly, "", 0.7f, 1, 2, "")]
    public void The_text_shows_what_its_mode_asks_for(ProgressBarTextMode mode, string text, float value, int complete, int total, string expected)
    {
        var (_, bar, _) = Bar();
        bar.TextMode = mode;
        bar.Text = text;
        bar.UpdateProgress(value, complete, total);
        Assert.Equal(expected, bar.TextElement!.Content);
        Assert.Equal(expected, bar.DisplayText);
        Assert.Equal(value, bar.ImageElement!.FillAmount);
        Assert.Equal(value, bar.SliderElement!.NormalizedValue);
    }

    [Fact]
    public void Set_without_requests_shows_0_percent()
    {
        var (_, bar, _) = Bar();
        bar.Set(ProgressBarTextMode.ShowPercentageProgress, string.Empty);
        Assert.Equal("0%", bar.DisplayText);
    }

    [Fact]
    public void Requests_weigh_by_their_size_and_the_one_at_work_is_the_current_item()
    {
        var (_, bar, events) = Bar();
        // Progress is weighted by size: (1 x 1 + 1 x 0 + 2 x 0.5) / (1 + 1 + 2) = 2 / 4, which is
        // 50%. One job is done, so the item at work is number 2 and two requests remain queued.
        var jobs = new[] { new Job(1f, 1f) { IsDone = true }, new Job(1f), new Job(2f, 0.5f) };
        bar.AddRequests(jobs);
        Assert.Equal(["started"], events);
        Assert.True(bar.ProgressBarGO!.ActiveSelf);
        Assert.Equal("50%", bar.DisplayText);

        bar.Set(ProgressBarTextMode.ShowItemsProgress, "LOADING CONTENT");
        Assert.Equal("LOADING CONTENT 2 of 3", bar.DisplayText);
        Assert.Equal((3, 2), (bar.TotalRequests, bar.QueuedRequests));
    }

    [Fact]
    public void When_every_request_is_done_the_bar_reads_n_of_n_and_stops()
    {
        var (_, bar, events) = Bar();
        bar.Set(ProgressBarTextMode.ShowItemsProgress, string.Empty);
        var jobs = new[] { new Job(1f), new Job(1f) };
        bar.AddRequests(jobs);
        var texts = new List<string>();
        // The text is read inside the event because the bar stops and goes back to zero progress
        // once the last job completes. After the first job the current item is 2; after the second
        // the count would pass the total and is held at 2, hence the same text twice.
        bar.OnBarProgress.AddListener(_ => texts.Add(bar.DisplayText));
        foreach (var job in jobs)
        {
            job.Progress = 1f;
            job.IsDone = true;
            bar.OnComplete(job);
        }

        Assert.Equal(["2 of 2", "2 of 2"], texts);
        Assert.Equal(["started", "complete"], events);
        Assert.False(bar.IsRunning);
        Assert.Equal(0f, bar.TotalProgress);
        Assert.False(bar.ProgressBarGO!.ActiveSelf);
    }

    [Fact]
    public void A_failed_last_request_keeps_the_bar_up()
    {
        var (_, bar, events) = Bar();
        var ok = new Job(1f, 1f) { IsDone = true };
        // The weighted progress is (1 + 0.3) / 2 = 0.65. An error doesn't count as done, so the
        // bar stays up, and the list ends with a second started instead of a complete.
        var failed = new Job(1f, 0.3f) { Error = "Download Error" };
        bar.AddRequests([ok, failed]);
        bar.OnFailed(failed);
        Assert.True(bar.IsRunning);
        Assert.Equal(["started", "started"], events);
        Assert.Equal("65%", bar.DisplayText);
    }

    [Fact]
    public void Removing_the_last_request_stops_the_bar_and_an_unknown_one_is_an_error()
    {
        var (_, bar, events) = Bar();
        var job = new Job(1f);
        bar.AddRequest(job);
        using var log = new LogCapture();
        // A new Job of equal size is still a different object, so it isn't found: an error is
        // logged and the bar keeps its request. Removing the real one empties the list, which
        // stops the bar and raises complete.
        bar.RemoveRequest(new Job(1f));
        Assert.True(log.Has(LogLevel.Error, "[ProgressBar] RemoveRequest. Request not in list."));
        bar.RemoveRequest(job);
        Assert.True(log.Has(LogLevel.Warning, "[ProgressBar] Stop"));
        Assert.Equal(["started", "complete"], events);
    }

    [Fact]
    public void A_smooth_bar_closes_in_on_its_value_by_its_damping()
    {
        var (ui, bar, _) = Bar();
        bar.SmoothProgress = true;
        bar.Damping = 5f;
        // The first update fixes the starting point at 0. One tick of 0.1 s times a damping of 5
        // closes 0.5 of the gap, giving 0.5. Three more ticks give 0.3 x 5 = 1.5, which is held at
        // 1, so the value lands on its target without overshooting.
        bar.UpdateProgress(0f);
        ui.Tick();
        bar.UpdateProgress(1f);
        Assert.Equal(0.5f, bar.TotalProgress, 1e-4f);
        ui.Tick(3);
        bar.UpdateProgress(1f);
        Assert.Equal(1f, bar.TotalProgress);
    }
}
