using System.Collections;
using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// A state machine carried by content: a component, so an object may carry several, in order,
/// found by <see cref="MachineName"/> or <see cref="TemplateName"/> (also on inactive objects).
/// It sets its actions up and enters its start state when its object is first active (the
/// component's Start), runs the active state's actions every frame, and changes state on named
/// events: the active state's own transitions first, then the machine's global ones.
/// </summary>
/// <remarks>
/// Events are queued and handled one at a time, never inside another step of the same machine: an
/// event sent by one of its actions, or while it exits or enters a state, waits until that step is
/// over; one sent from outside while the machine is idle is handled inside the call; one sent
/// before it started, or while its object is inactive, is handled once it runs. While its object
/// is inactive (or the component disabled) the machine pauses: no steps, routines and its clock
/// stand still. At most <see cref="MaxTransitionsPerFrame"/> transitions a frame: past that the
/// error line is written, the waiting events are dropped and the machine stays where it is.
/// </remarks>
public sealed class StateMachine : Component
{
    public const int MaxTransitionsPerFrame = 100;

    /// <summary>Events waiting beyond this many are dropped (a machine paused for long while something keeps sending).</summary>
    public const int MaxQueuedEvents = 256;

    /// <summary>Sent by the machine to itself once every action of the active state has finished.</summary>
    public const string FinishedEvent = "FINISHED";

    private readonly Queue<string> _events = new();
    private readonly List<MachineRoutine> _routines = [];
    private readonly Dictionary<string, MachineState> _globalTransitions = new(StringComparer.Ordinal);
    private MachineState[] _states = [];
    private MachineState? _start;
    private bool _busy;
    private bool _started;
    private bool _tornDown;
    private bool _finishedSent;
    private bool _overflowLogged;
    private int _countFrame = -1;
    private int _transitionCount;
    private int _cutFrame = -1;

    private enum Step
    {
        SetUp,
        Enter,
        Update,
        AfterUpdate,
        FixedStep,
        Exit,
        TearDown,
    }

    /// <summary>The machine's name, as the manifest gives it (a machine built from a template: the template's, unless it names itself).</summary>
    public string MachineName { get; private set; } = string.Empty;

    /// <summary>The machine template it was built from, or null.</summary>
    public string? TemplateName { get; private set; }

    /// <summary>The machine's own variables, in the order declared.</summary>
    public VariableSet Variables { get; } = new();

    /// <summary>The global variables of the machine's world.</summary>
    public VariableSet Globals => MachineGlobals.Of(World).Variables;

    public IReadOnlyList<MachineState> States => _states;

    public MachineState? StartState => _start;

    /// <summary>The state the machine is in; null before it started (or when it has no states).</summary>
    public MachineState? ActiveState { get; private set; }

    public string? ActiveStateName => ActiveState?.Name;

    /// <summary>The transitions that lead out of every state, by event.</summary>
    public IReadOnlyDictionary<string, MachineState> GlobalTransitions => _globalTransitions;

    public bool IsStarted => _started;

    /// <summary>Game time the machine has run (its object active), in seconds: the clock its waits count on.</summary>
    public double RunTime { get; private set; }

    /// <summary>Frames the machine has run.</summary>
    public long RunFrames { get; private set; }

    public int PendingEventCount => _events.Count;

    /// <summary>Raised after a state's actions have been entered.</summary>
    public Event<MachineState> OnStateEntered { get; } = new();

    /// <summary>The first machine on <paramref name="target"/> named <paramref name="name"/> or built from a template of that name, in any letter case.</summary>
    public static StateMachine? Find(SceneObject target, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var component in target.Components)
        {
            if (component is StateMachine m && !m.IsDestroyed && m.IsNamed(name))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>The first machine on the object or below it (inactive objects included), of that name when one is given.</summary>
    public static StateMachine? FindInChildren(SceneObject root, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var own = name is null ? root.GetComponent<StateMachine>() : Find(root, name);
        if (own is not null)
        {
            return own;
        }

        foreach (var child in root.Transform.Children)
        {
            var found = FindInChildren(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Whether the machine answers to a name: its own or its template's, in any letter case.</summary>
    public bool IsNamed(string? name) =>
        name is not null && (string.Equals(MachineName, name, StringComparison.OrdinalIgnoreCase) || string.Equals(TemplateName, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Sends a named event to the machine. Handled now when the machine is idle and running,
    /// otherwise queued (see the class remarks). None or an empty name does nothing.
    /// </summary>
    public void SendEvent(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName) || _tornDown || IsDestroyed)
        {
            return;
        }

        Enqueue(eventName);
        ProcessEvents();
    }

    public override string ToString() => $"{MachineName} on {SceneObject?.Name} ({ActiveStateName ?? "not started"})";

    internal string Describe() => $"{MachineName} on {SceneObject.Name}";

    internal void Configure(string name, string? templateName, MachineState[] states, MachineState? start, IEnumerable<KeyValuePair<string, MachineState>> globalTransitions)
    {
        MachineName = name;
        TemplateName = templateName;
        _states = states;
        _start = start;
        foreach (var (eventName, to) in globalTransitions)
        {
            _globalTransitions[eventName] = to;
        }
    }

    internal MachineRoutine StartRoutine(MachineAction owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new MachineRoutine(owner, body);
        if (_tornDown)
        {
            routine.Stop();
            return routine;
        }

        _routines.Add(routine);
        routine.Step(this);
        return routine;
    }

    internal void StopRoutines(MachineAction owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    protected override void Start()
    {
        _started = true;
        _busy = true;
        try
        {
            foreach (var state in _states)
            {
                foreach (var action in state.ActionArray)
                {
                    Call(action, Step.SetUp);
                }
            }

            EnterStart();
        }
        finally
        {
            _busy = false;
        }

        ProcessEvents();
    }

    protected override void OnEnable()
    {
        // Resuming: a start put off by a deactivation during set-up, and what was sent meanwhile.
        if (!_started || _busy)
        {
            return;
        }

        _busy = true;
        try
        {
            EnterStart();
        }
        finally
        {
            _busy = false;
        }

        ProcessEvents();
    }

    protected override void Update()
    {
        if (!_started || ActiveState is null)
        {
            return;
        }

        RunTime += Time.Delta;
        RunFrames++;
        RunPass(Step.Update);
        StepRoutines();
        ProcessEvents();
    }

    protected override void LateUpdate()
    {
        if (_started && ActiveState is not null)
        {
            RunPass(Step.AfterUpdate);
            ProcessEvents();
        }
    }

    protected override void FixedUpdate()
    {
        if (_started && ActiveState is not null)
        {
            RunPass(Step.FixedStep);
            ProcessEvents();
        }
    }

    protected override void OnDestroy()
    {
        _tornDown = true;
        _events.Clear();
        foreach (var r in _routines)
        {
            r.Stop();
        }

        _routines.Clear();
        if (_started)
        {
            foreach (var state in _states)
            {
                foreach (var action in state.ActionArray)
                {
                    Call(action, Step.TearDown);
                }
            }
        }
    }

    private bool CanRun => !_tornDown && IsActiveAndEnabled;

    private void EnterStart()
    {
        if (ActiveState is null && _start is not null && CanRun)
        {
            Enter(_start);
        }
    }

    private void Enqueue(string eventName)
    {
        if (_events.Count >= MaxQueuedEvents)
        {
            if (!_overflowLogged)
            {
                _overflowLogged = true;
                Log.Error($"[StateMachine] {Describe()}: more than {MaxQueuedEvents} events are waiting; '{eventName}' and later ones are dropped");
            }

            return;
        }

        _events.Enqueue(eventName);
    }

    private void ProcessEvents()
    {
        if (_busy || !_started || _events.Count == 0)
        {
            return;
        }

        _busy = true;
        try
        {
            while (_events.Count > 0 && CanRun)
            {
                var eventName = _events.Dequeue();
                var from = ActiveState;
                if (from is null)
                {
                    continue;
                }

                var to = from.TransitionFor(eventName) ?? _globalTransitions.GetValueOrDefault(eventName);
                if (to is null)
                {
                    continue;
                }

                if (!CountTransition(from))
                {
                    break;
                }

                Exit(from);
                if (_tornDown)
                {
                    break;
                }

                Enter(to);
            }
        }
        finally
        {
            _busy = false;
            if (_events.Count == 0)
            {
                _overflowLogged = false;
            }
        }
    }

    private bool CountTransition(MachineState from)
    {
        var frame = World.Time.FrameCount;
        if (frame != _countFrame)
        {
            _countFrame = frame;
            _transitionCount = 0;
        }

        if (_transitionCount < MaxTransitionsPerFrame)
        {
            _transitionCount++;
            return true;
        }

        if (_cutFrame != frame)
        {
            _cutFrame = frame;
            Log.Error($"[StateMachine] {Describe()}: more than {MaxTransitionsPerFrame} transitions in one frame; the loop is cut in state '{from.Name}' and {_events.Count} waiting event(s) are dropped");
        }

        _events.Clear();
        return false;
    }

    // Entering and exiting always complete, so a state is never left half-entered; only a
    // destruction stops them. Frame passes stop when the machine pauses.
    private void Enter(MachineState state)
    {
        ActiveState = state;
        _finishedSent = false;
        var actions = state.ActionArray;
        foreach (var action in actions)
        {
            action.IsFinished = false;
        }

        foreach (var action in actions)
        {
            if (_tornDown)
            {
                return;
            }

            action.Entered = true;
            Call(action, Step.Enter);
        }

        OnStateEntered.Invoke(state);
        CheckFinished();
    }

    private void Exit(MachineState state)
    {
        foreach (var action in state.ActionArray)
        {
            if (action.Entered)
            {
                action.Entered = false;
                Call(action, Step.Exit);
            }
        }

        // Routines die with the state that started them, so re-entering starts afresh.
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner.State, state))
            {
                r.Stop();
            }
        }
    }

    private void RunPass(Step step)
    {
        var state = ActiveState!;
        var wasBusy = _busy;
        _busy = true;
        try
        {
            foreach (var action in state.ActionArray)
            {
                if (!CanRun)
                {
                    break;
                }

                if (action.IsFinished
                    || (step == Step.AfterUpdate && !action.WantsAfterUpdate)
                    || (step == Step.FixedStep && !action.WantsFixedStep))
                {
                    continue;
                }

                Call(action, step);
            }

            CheckFinished();
        }
        finally
        {
            _busy = wasBusy;
        }
    }

    private void StepRoutines()
    {
        if (_routines.Count == 0)
        {
            return;
        }

        var wasBusy = _busy;
        _busy = true;
        try
        {
            var count = _routines.Count;
            var frame = World.Time.FrameCount;
            for (var i = 0; i < count && CanRun; i++)
            {
                var r = _routines[i];
                if (!r.IsDone && r.SteppedFrame != frame && r.Ready(this))
                {
                    r.Step(this);
                }
            }

            _routines.RemoveAll(static r => r.IsDone);
            CheckFinished();
        }
        finally
        {
            _busy = wasBusy;
        }
    }

    private void CheckFinished()
    {
        if (_finishedSent || ActiveState is null)
        {
            return;
        }

        foreach (var action in ActiveState.ActionArray)
        {
            if (!action.IsFinished)
            {
                return;
            }
        }

        _finishedSent = true;
        Enqueue(FinishedEvent);
    }

    private void Call(MachineAction action, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.SetUp:
                    action.OnSetUp();
                    break;
                case Step.Enter:
                    action.OnEnter();
                    break;
                case Step.Update:
                    action.OnUpdate();
                    break;
                case Step.AfterUpdate:
                    action.OnAfterUpdate();
                    break;
                case Step.FixedStep:
                    action.OnFixedStep();
                    break;
                case Step.Exit:
                    action.OnExit();
                    break;
                case Step.TearDown:
                    action.OnTearDown();
                    break;
            }
        }
#pragma warning disable CA1031 // content's action failing costs that action, not the frame
        catch (Exception e)
#pragma warning restore CA1031
        {
            action.IsFinished = true;
            Log.Error($"[StateMachine] {Describe()}: {action.ActionName} failed on {step} in state '{action.State.Name}': {e.GetType().Name}: {e.Message}");
        }
    }
}
