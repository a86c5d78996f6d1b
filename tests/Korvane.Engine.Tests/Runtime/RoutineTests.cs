/*
 * Describes how routines, iterator methods driven by world ticks, start, wait, nest and end.
 * StartRoutine runs the body to its first yield; from then on ticks resume it once the yielded
 * wait is over. Many tests call Setup for a fresh world with one Host, start a routine built by
 * Steps and compare its log after a known number of ticks. Others end a routine early, by stopping
 * it or by destroying or deactivating its owner, and check that it is done and that its finally
 * blocks ran.
 */
using System.Collections;

namespace Korvane.Engine.Tests.Runtime;

public class RoutineTests
{
    // One frame's wait; typed so that it counts as a step, not as the whole list.
    private static readonly object? Next = null;

    private sealed class Host : Component
    {
    }

    private static (World World, Host Host, List<string> Log) Setup()
    {
        var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        return (world, host, []);
    }

    /// <summary>
    /// Logs "0" on entry and n after the nth wait, so the log shows how far the body got. Being an
    /// iterator, it runs nothing when called, only when a routine advances it.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call()
    {
        var (_, host, log) = Setup();
        var r = host.StartRoutine(Steps(log, Next));
        Assert.Equal(["0"], log);
        Assert.False(r.IsDone);
    }

    [Fact]
    public void A_routine_without_waits_is_done_at_once()
    {
        var (_, host, log) = Setup();
        // With no waits the body runs to its end inside StartRoutine, so no tick is needed.
        Assert.True(host.StartRoutine(Steps(log)).IsDone);
    }

    [Theory]
    [InlineData(0.5f, 4)] // 0.1 s frames: resumes on the 5th tick after the yield
    [InlineData(0f, 0)]
    public void Wait_for_seconds_counts_game_time_from_the_yield(float seconds, int ticksStillWaiting)
    {
        var (world, host, log) = Setup();
        host.StartRoutine(Steps(log, new WaitForSeconds(seconds)));
        for (var i = 0; i < ticksStillWaiting; i++)
        {
            world.Tick(0.1f);
            Assert.Equal(["0"], log);
        }

        // A zero wait still costs one tick: with 0 seconds the loop above is skipped and "1"
        // appears here, not in the starting call.
        world.Tick(0.1f);
        Assert.Equal(["0", "1"], log);
    }

    [Fact]
    public void Game_time_waits_stop_with_time_scale_zero_but_realtime_waits_do_not()
    {
        var (world, host, log) = Setup();
        var other = new List<string>();
        host.StartRoutine(Steps(log, new WaitForSeconds(0.1f)));
        host.StartRoutine(Steps(other, new WaitForSecondsRealtime(0.1f)));
        // At scale 0 the tick adds nothing to game time but 0.2 s to real time, which passes the
        // 0.1 s wait.
        world.Time.Scale = 0f;
        world.Tick(0.2f);
        Assert.Equal(["0"], log);
        Assert.Equal(["0", "1"], other);
    }

    [Fact]
    public void Until_while_and_frames()
    {
        var (world, host, log) = Setup();
        var go = false;
        var hold = true;
        host.StartRoutine(Steps(log, new WaitUntil(() => go), new WaitWhile(() => hold), new WaitForFrames(2)));
        world.Tick(0.1f);
        Assert.Equal(["0"], log);
        go = true;
        world.Tick(0.1f);
        Assert.Equal(["0", "1"], log);
        world.Tick(0.1f);
        Assert.Equal(["0", "1"], log);
        hold = false;
        // This tick logs "2" and begins the two-frame wait; the next one counts its first frame,
        // and the tick after the assert resumes the body.
        world.Tick(0.1f);
        world.Tick(0.1f);
        Assert.Equal(["0", "1", "2"], log);
        world.Tick(0.1f);
        Assert.Equal(["0", "1", "2", "3"], log);
    }

    [Fact]
    public void Waiting_for_another_routine_and_running_one_nested()
    {
        var (world, host, log) = Setup();
        var inner = host.StartRoutine(Steps(log, Next, Next));
        var outer = new List<string>();
        // Yielding a Routine waits for one that is already running, while yielding an iterator
        // runs it as part of this one. The nested Steps logs its "0" only when entered, in the
        // second tick.
        host.StartRoutine(Steps(outer, inner, Steps(outer, Next)));
        world.Tick(0.1f); // inner: 1
        Assert.Equal(["0"], outer);
        world.Tick(0.1f); // inner: 2, done; outer resumes and enters the nested body
        Assert.True(inner.IsDone);
        Assert.Equal(["0", "1", "0"], outer);
        // One tick finishes the nested body and, without a further wait, carries on the outer one,
        // so "1" and "2" both appear.
        world.Tick(0.1f);
        Assert.Equal(["0", "1", "0", "1", "2"], outer);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_the_same_frame()
    {
        var (world, host, log) = Setup();
        world.Tick(0.1f);
        // The second wait is yielded at the end of a frame and must hold until the next frame's
        // end, not resume at once.
        host.StartRoutine(Steps(log, WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));
        world.Tick(0.1f);
        Assert.Equal(["0", "1"], log);
        world.Tick(0.1f);
        Assert.Equal(["0", "1", "2"], log);
    }

    /// <summary>
    /// These names are matched in End, which falls back to StopRoutine for one it has no case for,
    /// so a new entry needs its own case there.
    /// </summary>
    public static TheoryData<string> Endings => new() { "destroy object", "destroy component", "deactivate", "deactivate parent", "stop" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_owner(string how)
    {
        var (world, host, log) = Setup();
        var parent = new SceneObject("parent");
        host.Transform.SetParent(parent.Transform);
        var r = host.StartRoutine(Steps(log, Next, Next));
        End(how, world, host, parent, r);

        world.Tick(0.1f);
        world.Tick(0.1f);
        Assert.Equal(["0"], log);
        Assert.True(r.IsDone);
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_ended_routine_runs_the_clean_up_of_its_iterators_innermost_first(string how)
    {
        // A routine that holds a request in a using block must let it go however it ends.
        var (world, host, log) = Setup();
        var parent = new SceneObject("parent");
        host.Transform.SetParent(parent.Transform);
        var r = host.StartRoutine(Outer());
        // Both iterators are parked inside their try blocks here. Dropping an iterator does not
        // run its finally block, disposing it does, so whatever ends the routine has to dispose
        // Inner and then Outer.
        End(how, world, host, parent, r);
        world.Tick(0.1f);
        world.Tick(0.1f);
        Assert.Equal(["inner cleaned", "outer cleaned"], log);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                log.Add("resumed");
            }
            finally
            {
                log.Add("outer cleaned");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                log.Add("inner resumed");
            }
            finally
            {
                log.Add("inner cleaned");
            }
        }
    }

    [Fact]
    public void A_routine_that_ends_itself_is_cleaned_up_once_as_its_step_returns()
    {
        var (world, host, log) = Setup();
        var r = host.StartRoutine(Body());
        world.Tick(0.1f);
        world.Tick(0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(["after deactivating", "cleaned"], log);

        IEnumerator Body()
        {
            try
            {
                yield return null;
                // The iterator is still executing, so its clean-up has to wait until this step
                // reaches the next yield. The expected log shows it: "after deactivating" comes
                // before a single "cleaned".
                host.SceneObject.SetActive(false);
                log.Add("after deactivating");
                yield return null;
                log.Add("resumed");
            }
            finally
            {
                log.Add("cleaned");
            }
        }
    }

    private static void End(string how, World world, Host host, SceneObject parent, Routine r)
    {
        switch (how)
        {
            case "destroy object": world.DestroyImmediate(host.SceneObject); break;
            case "destroy component": world.DestroyImmediate(host); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: host.StopRoutine(r); break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_deactivates_its_own_object_ends_there(bool nested)
    {
        var (world, host, log) = Setup();
        var r = host.StartRoutine(Outer());
        world.Tick(0.1f);
        world.Tick(0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(["deactivated"], log);

        // The step that deactivates ends the body (or the nested one): nothing resumes after it.
        IEnumerator Outer()
        {
            yield return null;
            if (nested)
            {
                // Deactivate runs to its end in the same tick. Normal completion would hand
                // control back to Outer, so the routine has to notice that it was ended and leave
                // "resumed" unlogged.
                yield return Deactivate();
                log.Add("resumed");
            }
            else
            {
                host.SceneObject.SetActive(false);
                log.Add("deactivated");
            }
        }

        IEnumerator Deactivate()
        {
            host.SceneObject.SetActive(false);
            log.Add("deactivated");
            yield break;
        }
    }

    [Fact]
    public void Disabling_the_component_does_not_end_its_routines()
    {
        var (world, host, log) = Setup();
        host.StartRoutine(Steps(log, Next));
        // Unlike deactivating the object, clearing Enabled leaves the component's routines
        // running.
        host.Enabled = false;
        world.Tick(0.1f);
        Assert.Equal(["0", "1"], log);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var capture = new LogCapture();
        var (_, host, log) = Setup();
        host.SceneObject.SetActive(false);
        var r = host.StartRoutine(Steps(log, Next));
        // The caller gets a finished Routine instead of null or an exception, and the body is not
        // entered at all.
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.True(capture.Has(LogLevel.Warning, "inactive"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        using var capture = new LogCapture();
        var (world, host, _) = Setup();
        var r = host.StartRoutine(Throws());
        world.Tick(0.1f);
        Assert.True(r.IsDone);
        Assert.True(capture.Has(LogLevel.Error, "routine broke"));

        static IEnumerator Throws()
        {
            // The wait moves the throw out of StartRoutine and into Tick, which must log it and
            // not let it escape.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void Ten_thousand_routines_all_resume_once_per_frame()
    {
        var (world, host, _) = Setup();
        var count = 0;
        for (var i = 0; i < 10_000; i++)
        {
            host.StartRoutine(Counter());
        }

        world.Tick(0.1f);
        world.Tick(0.1f);
        // Starting runs a body only to its first yield, before the increment, so two ticks give 2
        // x 10,000.
        Assert.Equal(20_000, count);

        IEnumerator Counter()
        {
            while (true)
            {
                yield return null;
                count++;
            }
        }
    }
}
