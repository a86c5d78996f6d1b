/*
 * Exercises the controller's queue and run loop, and the life of a single request, mostly without
 * any transfer. Most tests queue a HeldRequest, which idles until the test finishes it or sets an
 * error, so the effect of each tick can be checked frame by frame. ThrowingRequest breaks inside
 * its routine, and Waiter records the frame in which waiting on a request ended. Many assertions
 * depend on exact frame counts, so adding, removing or moving a Tick changes what they prove.
 */
using System.Collections;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

public sealed class RequestFrameworkTests : IDisposable
{
    private readonly LoadingWorld _loading = new();

    private RequestController Controller => _loading.Controller;

    public void Dispose() => _loading.Dispose();

    [Fact]
    public void Twenty_requests_start_one_then_fifteen_then_four()
    {
        var requests = Enumerable.Range(0, 20).Select(_ => new HeldRequest()).ToList();
        foreach (var r in requests)
        {
            r.EnqueueSend();
        }

        // The first EnqueueSend starts the run at once, when only that request is in the queue;
        // the other 19 wait for the next pass.
        Assert.Equal(1, requests.Count(r => r.IsRequesting));
        _loading.Tick();
        // One pass starts at most 15 requests: 1 + 15 = 16 here, and the remaining 4 make 20 on
        // the next tick.
        Assert.Equal(16, requests.Count(r => r.IsRequesting));
        _loading.Tick();
        Assert.Equal(20, requests.Count(r => r.IsRequesting));
        // Later passes go over requests that are already running, and must not start them a second
        // time.
        Assert.All(requests, r => Assert.Equal(1, r.Starts));
    }

    [Fact]
    public void A_blocking_request_holds_back_what_is_queued_after_it_until_it_finishes()
    {
        var first = new HeldRequest();
        var blocking = new HeldRequest { IsBlocking = true };
        var behind = new HeldRequest();
        first.EnqueueSend();
        blocking.EnqueueSend();
        behind.EnqueueSend();
        _loading.Tick(3);
        // The blocking request starts although the one ahead of it is unfinished; it holds back
        // only what comes after it, even over three ticks.
        Assert.True(blocking.IsRequesting);
        Assert.Equal(0, behind.Starts);
        blocking.Finish("done");
        _loading.Tick();
        Assert.True(behind.IsRequesting);
    }

    [Fact]
    public void An_error_reaches_the_request_and_the_controller_once()
    {
        var errors = new List<string>();
        Controller.OnError.AddListener(errors.Add);
        var failing = new HeldRequest();
        var callbackErrors = new List<string>();
        failing.RegisterCallbacks(onError: callbackErrors.Add);
        // This second request stays unfinished, which keeps the run alive after the error and
        // gives the later passes a chance to report it again.
        var other = new HeldRequest();
        failing.EnqueueSend();
        other.EnqueueSend();
        _loading.Tick();
        failing.SetError("Download Error");
        _loading.Tick(5);
        Assert.Equal(["Download Error"], errors);
        Assert.Equal(["Download Error"], callbackErrors);
        Assert.True(Controller.IsRunning);
        other.Finish("x");
        _loading.Tick(3);
        Assert.Equal(["Download Error"], errors);
        Assert.False(Controller.IsRunning);
    }

    [Fact]
    public void A_run_reports_n_of_n_on_its_last_pass_then_completes_with_an_empty_queue()
    {
        var items = new List<string>();
        var events = new List<string>();
        Controller.OnItemProgress.AddListener(items.Add);
        Controller.OnStart.AddListener(() => events.Add("start"));
        Controller.OnComplete.AddListener(() => events.Add("complete"));
        var requests = Enumerable.Range(0, 3).Select(_ => new HeldRequest()).ToList();
        requests.ForEach(r => r.EnqueueSend());
        _loading.Tick();
        requests.ForEach(r => r.Finish("x"));
        _loading.Tick();
        // The pass that finds all three finished reports the full count, but the run completes one
        // frame later, so "complete" is missing until the next tick.
        Assert.Equal("3 of 3", items[^1]);
        Assert.Equal(["start"], events);
        _loading.Tick();
        Assert.Equal(["start", "complete"], events);
        Assert.Empty(Controller.Queue);
        Assert.All(requests, r => Assert.True(r.IsDisposed));
    }

    [Fact]
    public void Total_progress_is_the_running_requests_progress_over_the_run_size()
    {
        var totals = new List<float>();
        Controller.OnTotalProgress.AddListener(totals.Add);
        var a = new HeldRequest();
        var b = new HeldRequest();
        a.EnqueueSend();
        b.EnqueueSend();
        _loading.Tick();
        a.SetProgress(0.5f);
        b.SetProgress(0.3f);
        _loading.Tick();
        // (0.5 + 0.3) / 2 = 0.4.
        Assert.Equal(0.4f, totals[^1], 3);
        a.Finish("x");
        _loading.Tick();
        // A finished request no longer adds its share, yet still counts in the run size: 0.3 / 2 =
        // 0.15. The total can therefore fall during a run.
        Assert.Equal(0.15f, totals[^1], 3);
    }

    [Fact]
    public void Waiting_on_a_request_ends_in_the_frame_of_its_error_and_at_once_for_a_finished_one()
    {
        var request = new HeldRequest();
        request.EnqueueSend();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.Wait(request);
        _loading.Tick(2);
        Assert.Equal(-1, waiter.EndedFrame);
        // Posting sets the error inside the coming tick instead of between two ticks, so that the
        // error and the end of the wait can be compared within one frame.
        _loading.World.MainThread.Post(() => request.SetError("No Internet"));
        _loading.Tick();
        Assert.Equal(_loading.World.Time.FrameCount, waiter.EndedFrame);

        var done = new HeldRequest();
        // Finishing a request disposes it even though it was never queued.
        done.Finish("x");
        Assert.True(done.IsDisposed);
        var second = new SceneObject("second").AddComponent<Waiter>();
        second.Wait(done);
        // No tick has passed since Wait was called, so the routine must have run to its end within
        // that call; otherwise the value would still be -1.
        Assert.Equal(_loading.World.Time.FrameCount, second.EndedFrame);
    }

    [Fact]
    public void Callbacks_registered_twice_both_receive_the_result_in_order()
    {
        var seen = new List<string>();
        var request = new HeldRequest();
        request.RegisterCallbacks(r => seen.Add("first " + r));
        // A later registration adds to the earlier one instead of replacing it; this one also
        // passes null for the callbacks it does not need.
        request.RegisterCallbacks(r => seen.Add("second " + r), null, null);
        request.EnqueueSend();
        // The result is delivered inside this call, which is why the check below needs no tick.
        request.Finish("x");
        Assert.Equal(["first x", "second x"], seen);
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_result_from_the_others()
    {
        var seen = new List<string>();
        var request = new HeldRequest();
        // The throwing callback is registered first, so the second one is reached only if the
        // exception is caught for each callback separately.
        request.RegisterCallbacks(_ => throw new InvalidOperationException("boom"));
        request.RegisterCallbacks(seen.Add);
        using var log = new LogCapture();
        request.Finish("x");
        Assert.Equal(["x"], seen);
        Assert.Contains(log.Lines, l => l.Contains("A callback failed", StringComparison.Ordinal));
    }

    public static TheoryData<string> Unfinishing => ["empty", "throws"];

    [Theory]
    [MemberData(nameof(Unfinishing))]
    public void A_request_that_ends_with_neither_result_nor_error_ends_as_an_error(string kind)
    {
        var errors = new List<string>();
        Controller.OnError.AddListener(errors.Add);
        // The plain request keeps the base class's own routine and is given no result, while the
        // other throws part way through. Both must end as errors, or RunLoader would wait for a
        // run that does not end.
        BaseRequest<string> request = kind == "empty" ? new BaseRequest<string>() : new ThrowingRequest();
        request.EnqueueSend();
        _loading.RunLoader();
        Assert.True(request.IsErrored);
        Assert.Single(errors);
    }

    [Fact]
    public void A_request_queued_from_a_callback_joins_the_one_run()
    {
        var starts = 0;
        Controller.OnStart.AddListener(() => starts++);
        var later = new HeldRequest();
        var first = new HeldRequest();
        // The second request is queued while the first one's result is being delivered, with the
        // run still in progress, so no second start event may follow.
        first.RegisterCallbacks(_ => later.EnqueueSend());
        first.EnqueueSend();
        _loading.Tick();
        first.Finish("x");
        _loading.Tick();
        later.Finish("y");
        _loading.RunLoader();
        Assert.Equal(1, starts);
        Assert.Equal(1, later.Starts);
    }

    [Fact]
    public void A_request_queued_while_the_last_pass_waits_its_frame_is_run_not_dropped()
    {
        var first = new HeldRequest();
        first.EnqueueSend();
        first.Finish("x");
        _loading.Tick();

        // The pass of this frame found everything finished; the run waits one frame to end.
        var late = new HeldRequest();
        late.EnqueueSend();
        _loading.Tick();
        // The request came in after a pass had already found nothing left to do, so the run must
        // look at its queue again before it ends.
        Assert.Equal(1, late.Starts);
        Assert.True(Controller.IsRunning);
        late.Finish("y");
        _loading.RunLoader();
        Assert.True(late.IsDone);
    }

    [Fact]
    public void Stopping_the_loader_disposes_what_is_queued()
    {
        var requests = Enumerable.Range(0, 3).Select(_ => new HeldRequest()).ToList();
        requests.ForEach(r => r.EnqueueSend());
        Controller.StopLoader();
        Assert.False(Controller.IsRunning);
        Assert.Empty(Controller.Queue);
        // The first request was already running and the other two had not started; stopping has to
        // dispose both kinds.
        Assert.All(requests, r => Assert.True(r.IsDisposed));
    }

    [Fact]
    public void A_request_used_before_it_is_queued_needs_a_controller_and_is_given_one_when_queued()
    {
        var request = new GenericFileRequest(new FileDefinition("a.txt") { FileVersion = 1 }, HandlerType.File);
        // The cached path depends on a controller, and until one is assigned the property throws
        // instead of falling back to the current one.
        var error = Assert.Throws<InvalidOperationException>(() => request.CachedPath);
        Assert.Contains("GenericFileRequest has no request controller", error.Message, StringComparison.Ordinal);
        request.EnqueueSend();
        Assert.Same(Controller, request.Controller);
        Assert.Equal(_loading.Cached("a.txt"), request.CachedPath);
    }

    [Fact]
    public void A_request_works_for_the_controller_that_queued_it_while_another_world_is_current()
    {
        // Both worlds cache a picture under the same path; the one created last is the current one.
        using var other = new LoadingWorld();
        // The two pictures differ in width, 3 against 5, so the width that is loaded tells which
        // world's cache was read.
        foreach (var (world, width) in new[] { (_loading, 3), (other, 5) })
        {
            var cached = world.Cached("pics/p.png");
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.WriteAllBytes(cached, TestMedia.Png(width, width));
            // The stored version equals the requested FileVersion of 4, so the cached copy is
            // current and no server is needed.
            world.Preferences.SetInt("pics/p.png", 4);
        }

        string? path = null;
        var file = new GenericFileRequest(new FileDefinition("pics/p.png") { FileVersion = 4 }, HandlerType.File);
        file.RegisterCallbacks(r => path = r.FilePath);
        // Queued directly on the first world's controller, because the second world is the current
        // one by now.
        Controller.Enqueue(file);
        Texture2D? picture = null;
        var texture = new TextureRequest(new FileDefinition("pics/p.png") { FileVersion = 4 });
        texture.RegisterCallbacks(t => picture = t);
        Controller.Enqueue(texture);
        _loading.RunLoader();
        Assert.Equal(_loading.Cached("pics/p.png"), path);
        Assert.Equal(3, picture!.Width);
    }

    /// <summary>Runs until the test finishes it.</summary>
    private sealed class HeldRequest : BaseRequest<string>
    {
        public int Starts { get; private set; }

        public void Finish(string result) => SetResult(result);

        /// <summary>
        /// The guard makes a repeated call end at once, before Starts is raised, so Starts counts
        /// real starts only. After that the routine yields once per frame until a result or an
        /// error is set from outside.
        /// </summary>
        public override IEnumerator SendRequest()
        {
            if (IsDone || IsRequesting)
            {
                yield break;
            }

            Starts++;
            IsRequesting = true;
            while (!IsDone && !IsErrored)
            {
                yield return null;
            }
        }
    }

    private sealed class ThrowingRequest : BaseRequest<string>
    {
        public override IEnumerator SendRequest()
        {
            IsRequesting = true;
            // The routine gives up one frame first, so the exception comes from a resumed routine
            // and not from its very first step.
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Holds -1 until the wait is over, a value no frame count takes.
        /// </summary>
        public int EndedFrame { get; private set; } = -1;

        public void Wait(BaseRequest request) => StartRoutine(Body(request));

        private IEnumerator Body(BaseRequest request)
        {
            // Yielding the request itself suspends the routine until that request has finished or
            // failed.
            yield return request;
            EndedFrame = World.Time.FrameCount;
        }
    }
}
