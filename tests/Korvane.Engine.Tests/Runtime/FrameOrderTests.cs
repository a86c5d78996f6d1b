/*
 * Fixes the order in which one world tick runs its stages, and how time, fixed steps and component
 * start-up follow from it. Recorder components, a stub input source and a stub renderer append to
 * string lists, so a whole frame can be compared as one sequence. That sequence is: posted
 * actions, input, begin frame, Start, fixed steps, Update, resumed routines, LateUpdate,
 * after-updates listeners, drawing, end-of-frame routines.
 */
using System.Collections;

namespace Korvane.Engine.Tests.Runtime;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        /// <summary>
        /// StartRoutine runs a body up to its first yield before returning, so "routine first step"
        /// is recorded straight after "Start".
        /// </summary>
        protected internal override void Start()
        {
            Calls.Add("Start");
            StartRoutine(Body());
            StartRoutine(EndOfFrame());
        }

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator Body()
        {
            Calls.Add("routine first step");
            yield return null;
            Calls.Add("routine");
        }

        private IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("end of frame");
        }
    }

    private sealed class Source(List<string> calls) : IInputSource
    {
        /// <summary>
        /// Returning null supplies no input frame; the call matters only for its place in the tick.
        /// </summary>
        public InputFrame? Poll()
        {
            calls.Add("input");
            return null;
        }
    }

    private sealed class Drawer(List<string> calls) : IFrameRenderer
    {
        public void Render(World world) => calls.Add("draw");
    }

    [Fact]
    public void One_frame_runs_the_steps_in_order()
    {
        var world = new World();
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        // The input, drawing and event callbacks write into this component's own list, which gives
        // one merged sequence.
        var calls = recorder.Calls;
        var doomed = new SceneObject("doomed").AddComponent<Recorder>();
        world.InputSource = new Source(calls);
        world.Renderer = new Drawer(calls);
        world.BeginFrame.AddListener(() => calls.Add("begin frame"));
        world.AfterUpdates.AddListener(() => calls.Add("after updates"));
        world.MainThread.Post(() => calls.Add("queue"));
        // Destruction is requested after LateUpdate and done before end-of-frame routines resume,
        // so doomed records OnDisable and OnDestroy but no "end of frame".
        world.AfterUpdates.AddListener(() => doomed.SceneObject.Destroy());
        doomed.Calls.Clear();

        Assert.Equal(["Awake", "OnEnable"], calls);
        calls.Clear();
        world.Tick(0.02f);

        Assert.Equal(
            ["queue", "input", "begin frame", "Start", "routine first step", "FixedUpdate", "Update", "LateUpdate", "after updates", "draw", "end of frame"],
            calls);
        Assert.Equal(["Start", "routine first step", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], doomed.Calls);

        calls.Clear();
        world.Tick(0.02f);
        // The queued action, Start and the end-of-frame routine were used up in the first tick.
        // "routine" appears only now, since a null wait resumes after the next frame's Update.
        Assert.Equal(["input", "begin frame", "FixedUpdate", "Update", "routine", "LateUpdate", "after updates", "draw"], calls);
    }

    /// <summary>
    /// The cases fit a step of 0.02 s: 0.05 holds two with 0.01 left over, 0.001 holds none, and 10
    /// s gives 8 steps instead of 500, so a long frame does a bounded amount of work.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.001f, 0)]
    [InlineData(10f, 8)]
    public void Fixed_steps_follow_game_time(float delta, int expected)
    {
        var world = new World();
        var steps = 0;
        world.FixedStep.AddListener(_ => steps++);
        world.Tick(delta);
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Time_advances_only_through_ticks_and_honours_scale()
    {
        var world = new World();
        world.Tick(0.1f);
        world.Time.Scale = 0.5f;
        world.Tick(0.1f);
        Assert.Equal(2, world.Time.FrameCount);
        // 0.1 at scale 1 plus 0.1 at scale 0.5 makes 0.15 of game time, while the unscaled and
        // real clocks both reach 0.2.
        Assert.Equal(0.15, world.Time.Elapsed, 5);
        Assert.Equal(0.2, world.Time.UnscaledElapsed, 5);
        Assert.Equal(0.05f, world.Time.Delta, 5);
        Assert.Equal(0.2, world.Time.Realtime, 5);
    }

    [Fact]
    public void Components_added_during_update_start_next_frame()
    {
        var world = new World();
        var host = new SceneObject("host");
        Recorder? late = null;
        // AfterUpdates fires in both ticks; ??= keeps the second one from adding another Recorder.
        world.AfterUpdates.AddListener(() => late ??= host.AddComponent<Recorder>());
        world.Tick(0.02f);
        Assert.Equal(["Awake", "OnEnable"], late!.Calls);
        world.Tick(0.02f);
        Assert.Equal("Start", late.Calls[2]);
        Assert.Contains("Update", late.Calls);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var world = new World();
        new SceneObject("bad").AddComponent<Throwing>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        world.Tick(0.02f);
        Assert.Contains("Update", good.Calls);
        Assert.True(log.Has(LogLevel.Error, "Update on bad failed"));
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
