/*
 * Runs small state machines frame by frame in a fresh world and compares what their probe actions
 * wrote with an expected trace. A table of cases feeds one theory, which builds the machine, plays
 * the step script through Run and joins the trace lines into one string. The facts after it cover
 * what such a trace does not show well: a count of fixed steps, the cut of an endless transition
 * loop, an event handled inside the call, and a wait that stops while its owner is inactive. Time
 * moves only when a test ticks the world, so the frame counts below are exact.
 */
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.Platform.Tests.Machines;

/// <summary>
/// How a machine runs, frame by frame on a fixed clock. Each case is a machine (its states as
/// JSON), a script of steps and the trace its probes write. Steps: "tick" (one frame of 0.1 s),
/// "tick N", "send EVENT" (from outside), "off" / "on" (the owner's active flag), "disable" /
/// "enable" (the component), "destroy" (the machine, at the end of the next frame).
/// </summary>
public sealed class StateMachineRuntimeTests
{
    /// <summary>
    /// xUnit builds the class anew for each fact and each row of the theory, so the world, its
    /// clock and its trace belong to a single case. A static world would mix the traces.
    /// </summary>
    private readonly World _world = new();

    /// <summary>
    /// The five strings of a row are passed in order as behaviour, states, global, steps and
    /// expected. Entering and the first update share a frame: in the first case three active ticks
    /// give one enter and three updates. In "A#2 r1" the number after # goes up with each entry and
    /// the one after r with each step of the routine. A wait of 0.25 s ends in the third frame of
    /// 0.1 s, which is why the FINISHED case ticks three times. On leaving a state, the exit line
    /// comes before the end of its routine.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        {
            "the start state is entered once the owner is active, and only once",
            """[{"name": "A", "actions": [{"action": "Probe", "updates": true}]}]""",
            "{}",
            "off; tick 2; on; tick; tick; off; tick; on; tick",
            "setup A | enter A | update A | update A | update A"
        },
        {
            "every action is set up once, before any state is entered",
            """[{"name": "A", "actions": [{"action": "Probe"}]}, {"name": "B", "actions": [{"action": "Probe"}]}]""",
            "{}",
            "tick; tick",
            "setup A | setup B | enter A"
        },
        {
            "events sent before the start are handled after it, in order",
            """[{"name": "A", "actions": [{"action": "Probe"}], "transitions": {"go": "B"}}, {"name": "B", "actions": [{"action": "Probe"}], "transitions": {"on": "C"}}, {"name": "C"}]""",
            "{}",
            "off; send go; send on; tick; on; tick",
            "setup A | setup B | enter A | exit A | enter B | exit B"
        },
        {
            "an event sent while exiting is handled after the transition, by the new state",
            """[{"name": "A", "actions": [{"action": "Probe", "onExit": "next"}], "transitions": {"go": "B", "next": "X"}}, {"name": "B", "actions": [{"action": "Probe"}], "transitions": {"next": "C"}}, {"name": "C", "actions": [{"action": "Probe"}]}, {"name": "X", "actions": [{"action": "Probe"}]}]""",
            "{}",
            "tick; send go",
            "enter A | exit A | enter B | exit B | enter C"
        },
        {
            "an event sent while entering waits for the whole enter pass",
            """[{"name": "A", "actions": [{"action": "Probe", "label": "a1", "onEnter": "go"}, {"action": "Probe", "label": "a2"}], "transitions": {"go": "B"}}, {"name": "B", "actions": [{"action": "Probe"}]}]""",
            "{}",
            "tick",
            "enter a1 | enter a2 | exit a1 | exit a2 | enter B"
        },
        {
            "an event sent while updating waits for the whole update pass",
            """[{"name": "A", "actions": [{"action": "Probe", "label": "a1", "onUpdate": "go"}, {"action": "Probe", "label": "a2", "updates": true}], "transitions": {"go": "B"}}, {"name": "B", "actions": [{"action": "Probe", "updates": true}]}]""",
            "{}",
            "tick; tick",
            "enter a1 | enter a2 | update a2 | exit a1 | exit a2 | enter B | update B"
        },
        {
            "the state's own transition wins over a global one; a global one leads out of any state",
            """[{"name": "A", "actions": [{"action": "Probe"}], "transitions": {"go": "B"}}, {"name": "B", "actions": [{"action": "Probe"}]}, {"name": "C", "actions": [{"action": "Probe"}]}]""",
            """{"go": "C", "reset": "A"}""",
            "tick; send go; send go; send reset",
            "enter A | exit A | enter B | exit B | enter C | exit C | enter A"
        },
        {
            "an event no transition takes is dropped",
            """[{"name": "A", "actions": [{"action": "Probe"}], "transitions": {"go": "B"}}, {"name": "B", "actions": [{"action": "Probe"}]}]""",
            "{}",
            "tick; send nothing; tick; send go",
            "enter A | exit A | enter B"
        },
        {
            "re-entering a state stops the old entry's routines, whose clean-up runs",
            """[{"name": "A", "actions": [{"action": "Probe", "routine": true}]}]""",
            """{"again": "A"}""",
            "tick; tick; send again; tick",
            "enter A | A#1 r0 | A#1 r1 | exit A | A#1 end | enter A | A#2 r0 | A#2 r1"
        },
        {
            "while the owner is inactive the machine pauses: no steps, no routines, events wait",
            """[{"name": "A", "actions": [{"action": "Probe", "routine": true, "updates": true}], "transitions": {"go": "B"}}, {"name": "B", "actions": [{"action": "Probe"}]}]""",
            "{}",
            "tick; off; send go; tick 3; on; tick",
            "enter A | A#1 r0 | update A | exit A | A#1 end | enter B"
        },
        {
            "a disabled machine pauses as well",
            """[{"name": "A", "actions": [{"action": "Probe", "updates": true}]}]""",
            "{}",
            "tick; disable; tick 3; enable; tick",
            "enter A | update A | update A"
        },
        {
            "a destroyed machine stops: its actions let go, routines end, events are ignored",
            """[{"name": "A", "actions": [{"action": "Probe", "routine": true}], "transitions": {"go": "B"}}, {"name": "B", "actions": [{"action": "Probe"}]}]""",
            "{}",
            "tick; destroy; tick; send go; tick 2",
            "enter A | A#1 r0 | A#1 r1 | A#1 end | teardown A | teardown B"
        },
        {
            "a state whose actions have all finished sends FINISHED",
            """[{"name": "A", "actions": [{"action": "Probe", "finish": true}, {"action": "Wait", "seconds": 0.25}], "transitions": {"FINISHED": "B"}}, {"name": "B", "actions": [{"action": "Probe"}]}]""",
            "{}",
            "tick 2; tick",
            "enter A | exit A | enter B"
        },
        {
            "a finished action gets no more updates",
            """[{"name": "A", "actions": [{"action": "Probe", "finish": true, "updates": true}, {"action": "Probe", "label": "a2", "updates": true}]}]""",
            "{}",
            "tick; tick",
            "enter A | enter a2 | update a2 | update a2"
        },
        {
            "after-update and fixed steps come only to the actions that ask for them",
            """[{"name": "A", "actions": [{"action": "Probe", "afterUpdates": true, "fixedSteps": true}, {"action": "Probe", "label": "a2"}]}]""",
            "{}",
            "tick",
            "setup A | setup a2 | enter A | enter a2 | after A"
        },
        {
            "an action that throws is logged and counts as finished; the others go on",
            """[{"name": "A", "actions": [{"action": "Probe", "throw": true, "updates": true}, {"action": "Probe", "label": "a2", "updates": true}]}]""",
            "{}",
            "tick; tick",
            "enter A | enter a2 | update a2 | update a2"
        },
    };

    /// <summary>
    /// Two of the strings steer the checks as well as describing the case: behaviour is searched
    /// for "action that throws", and an expected trace that starts with "setup" keeps the set-up
    /// lines. Rewording either one changes what is checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_machine_runs_its_states_as_written(string behaviour, string states, string global, string steps, string expected)
    {
        // Opened before the machine is built, so that lines logged during set-up are caught as
        // well as those from the steps.
        using var log = new LogCapture();
        var machine = Machines.One(_world, states, global);
        Run(machine, steps);

        // Set-up lines only where the case is about them; fixed steps have a case of their own.
        var trace = Machines.Trace(_world)
            .Where(l => !l.StartsWith("fixed ", StringComparison.Ordinal))
            .Where(l => expected.StartsWith("setup", StringComparison.Ordinal) || !l.StartsWith("setup ", StringComparison.Ordinal));
        // One joined string is compared, so a missing, extra or swapped line fails the case; order
        // counts as much as content.
        Assert.Equal(expected, string.Join(" | ", trace));
        // Checked in both directions: the throwing case has to log this line, and the other cases
        // must not.
        Assert.Equal(behaviour.Contains("action that throws", StringComparison.Ordinal), log.Has(LogLevel.Error, "Probe failed on Enter in state 'A': InvalidOperationException: probe trouble"));
    }

    [Fact]
    public void Fixed_steps_come_with_every_physics_step_while_the_action_runs()
    {
        // Frames of 0.1 s then hold 0.1 / 0.05 = 2 fixed steps, so two frames make 4. It is set
        // before the first tick so that the first frame already uses it.
        _world.Time.FixedDelta = 0.05f;
        Machines.One(_world, """[{"name": "A", "actions": [{"action": "Probe", "fixedSteps": true}]}]""");

        _world.Tick(Machines.Dt);
        _world.Tick(Machines.Dt);

        // The machine starts before the frame's fixed steps: two a frame from the first.
        Assert.Equal(4, Machines.Trace(_world).Count(l => l == "fixed A"));
    }

    /// <summary>
    /// A finishes at once and B has no actions to wait for, so each sends FINISHED as soon as it is
    /// entered, and the two hand over to each other within one frame. Only the limit on transitions
    /// ends this.
    /// </summary>
    [Fact]
    public void A_transition_loop_is_cut_with_the_error_line_and_the_machine_stays_put()
    {
        using var log = new LogCapture();
        var machine = Machines.One(_world, """
            [{"name": "A", "actions": [{"action": "Probe", "finish": true}], "transitions": {"FINISHED": "B"}},
             {"name": "B", "transitions": {"FINISHED": "A"}},
             {"name": "C"}]
            """, global: """{"calm": "C"}""");

        _world.Tick(Machines.Dt);
        _world.Tick(Machines.Dt);

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // The list holds exactly one error after two ticks, so the second frame neither starts the
        // loop again nor logs the cut twice.
        Assert.Equal(["[StateMachine] M on Robot: more than 100 transitions in one frame; the loop is cut in state 'A' and 0 waiting event(s) are dropped"], errors);
        // The start enters A once. Of the 100 transitions allowed, the odd ones lead to B and the
        // even ones back to A, which makes 1 + 50 = 51 entries and puts the cut in A.
        Assert.Equal(51, Machines.Trace(_world).Count(l => l == "enter A"));
        Assert.Equal("A", machine.ActiveStateName);

        // The next frame it answers again.
        machine.SendEvent("calm");
        // No tick lies between the send and this check. The global transition takes the event, so
        // the cut has not left the machine stopped.
        Assert.Equal("C", machine.ActiveStateName);
    }

    [Fact]
    public void An_event_from_outside_an_idle_machine_is_handled_inside_the_call()
    {
        var machine = Machines.One(_world, """[{"name": "A", "transitions": {"go": "B"}}, {"name": "B"}]""");
        // This tick starts the machine. Without it the event would wait for the start, and B would
        // not be active yet when it is checked.
        _world.Tick(Machines.Dt);

        machine.SendEvent("go");

        Assert.Equal("B", machine.ActiveStateName);
        Assert.Equal(0, machine.PendingEventCount);
    }

    /// <summary>
    /// The wait must count only the frames in which the machine runs, so an inactive stretch longer
    /// than the wait itself is put in the middle of it.
    /// </summary>
    [Fact]
    public void Routines_wait_on_the_machines_own_clock()
    {
        var machine = Machines.One(_world, """[{"name": "A", "actions": [{"action": "Wait", "seconds": 1, "finishEvent": "done"}], "transitions": {"done": "B"}}, {"name": "B"}]""");
        _world.Tick(Machines.Dt);
        Tick(4);
        machine.SceneObject.SetActive(false);
        Tick(20);
        machine.SceneObject.SetActive(true);
        Tick(4);
        // Active frames so far are 1 + 4 + 4 = 9, or 0.9 s of the 1 s wait. The 20 frames of pause
        // would have added 2 s had they counted.
        Assert.Equal("A", machine.ActiveStateName);

        Tick(1);

        Assert.Equal("B", machine.ActiveStateName);
        // Ten active frames of 0.1 s. The comparison is to three decimals because the frame steps
        // add up in floating point.
        Assert.Equal(1.0, machine.RunTime, 3);
    }

    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Tick(Machines.Dt);
        }
    }

    /// <summary>
    /// Steps are split at semicolons and trimmed, and empty ones are skipped. Each is then cut at
    /// its first space into a word and an optional argument, so "tick 3" becomes "tick" and "3",
    /// while a bare "tick" means one frame.
    /// </summary>
    private void Run(StateMachine machine, string steps)
    {
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ', 2);
            switch (parts[0])
            {
                case "tick":
                    Tick(parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1);
                    break;
                case "send":
                    // The event name is required: a bare "send" has no second part and fails here
                    // with an index error.
                    machine.SendEvent(parts[1]);
                    break;
                case "off":
                    // This switches the owner, while "disable" switches the component; they are
                    // separate flags, and either one pauses the machine.
                    machine.SceneObject.SetActive(false);
                    break;
                case "on":
                    machine.SceneObject.SetActive(true);
                    break;
                case "disable":
                    machine.Enabled = false;
                    break;
                case "enable":
                    machine.Enabled = true;
                    break;
                case "destroy":
                    machine.Destroy();
                    break;
                default:
                    // A misspelt step stops the case, since skipping it could let a wrong script
                    // pass.
                    throw new ArgumentException($"unknown step '{step}'", nameof(steps));
            }
        }
    }
}
