/*
 * Holds one scene's root objects and drives the lifecycle of their components, one Tick per frame.
 * SceneObject and Component call in when something is attached, switched on or off, or starts a
 * routine; Enable and Disable then keep the step lists that Tick runs. Destroy only queues a
 * target, and RunDestruction empties the queue late in the frame. Flags on the component, such as
 * Awoken, Started, IsEnabledInWorld and IsDestroyed, are set before most callbacks, because user
 * code may call back into the world from inside them.
 */
using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// The loaded scene and its frame loop. <see cref="Tick"/> runs one frame: main-thread queue → input
/// → platform begin-frame → Start of new components → fixed steps → Update → frame routines →
/// LateUpdate → after-updates hooks → destruction of marked objects → drawing (host) → end-of-frame
/// routines. Everything happens on the thread that ticks.
/// </summary>
public sealed class World
{
    /// <summary>
    /// One slot per thread, so worlds ticking on different threads don't see each other; it is null
    /// on a thread where no world was created, ticked or assigned.
    /// </summary>
    [ThreadStatic]
    private static World? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly StepList _updates = new(Step.Update);
    private readonly StepList _lateUpdates = new(Step.LateUpdate);
    private readonly StepList _fixedUpdates = new(Step.FixedUpdate);
    /// <summary>
    /// Filled by Enable and emptied by RunStarts. A component switched off and on again before its
    /// Start can be listed twice; the Started flag makes the second entry harmless.
    /// </summary>
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Routine> _routines = [];
    /// <summary>
    /// Objects and components share one queue, so they are destroyed in the order they were marked.
    /// </summary>
    private readonly List<object> _destroyQueue = [];
    private readonly List<Routine> _endOfFrame = [];
    /// <summary>
    /// Game time not yet consumed by fixed steps, in seconds; RunFixedSteps leaves at most one
    /// FixedDelta in it.
    /// </summary>
    private float _fixedAccumulator;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new Time(options.RealtimeClock);
        Application = options.Application ?? new Application();
        Input = new Input();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        // PhysicsScene and, below, WorldServices receive this world before its constructor has
        // finished; Time, Application, Input and Screen are already set by then.
        Physics = new PhysicsScene(this);
        Quality = new QualitySettings();
        Services = new WorldServices(this);
        Application.Paused.AddListener(DispatchPause);
        Application.Quitting.AddListener(DispatchQuit);
        _current = this;
    }

    /// <summary>The world of the calling thread: the last one created or made current on it.</summary>
    /// <remarks>
    /// Only for calls that carry no object to reach a world through: the engine's statics
    /// (<c>new SceneObject(name)</c>, <see cref="Camera.Main"/>, <see cref="Camera.AllCameras"/>,
    /// <see cref="Physics"/>, <see cref="EventSystem.Current"/>, <see cref="Canvas.ForceUpdateCanvases"/>,
    /// <see cref="DefaultControls"/> and <see cref="WebRequest.Send"/> given no world or queue) and the
    /// system's static look-ups (<c>T.Instance</c>, the application manager's static entry points,
    /// look-ups and creations given no context object). Code that holds a component, an object or a
    /// world uses that one's world.
    /// </remarks>
    public static World Current
    {
        get => _current ?? throw new InvalidOperationException("No world has been created on this thread");
        set => _current = value;
    }

    public static bool HasCurrent => _current is not null;

    public Time Time { get; }

    public Application Application { get; }

    public Input Input { get; }

    public Screen Screen { get; }

    public PhysicsScene Physics { get; }

    public QualitySettings Quality { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The collaborators this world keeps, one per type; the one place per-world look-ups go.</summary>
    public WorldServices Services { get; }

    /// <summary>Where the input step reads the frame's raw input (the host's window, or a script).</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Draws the frame between destruction and the end-of-frame routines (none when headless).</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Platform begin-frame: tracking writes its poses here, before any update.</summary>
    public Event BeginFrame { get; } = new();

    /// <summary>Runs before each fixed step's FixedUpdate (physics simulation).</summary>
    public Event<float> FixedStep { get; } = new();

    /// <summary>After LateUpdate, before destruction.</summary>
    public Event AfterUpdates { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Finished routines count too until the next RunRoutines pass removes them.
    /// </summary>
    public int RoutineCount => _routines.Count;

    public void Tick(float deltaSeconds)
    {
        // With several worlds on one thread, static look-ups made during the frame must reach the
        // one that is ticking; it stays current after the tick.
        _current = this;
        Time.BeginFrame(deltaSeconds);
        MainThread.Drain();
        Input.BeginFrame(InputSource?.Poll(), Time.UnscaledDelta);
        BeginFrame.Invoke();
        // Runs ahead of the fixed steps and updates so that a component enabled by now has its
        // Start behind it when they reach it. One enabled later in the tick waits for the next
        // tick's pass.
        RunStarts();
        RunFixedSteps();
        _updates.Run();
        RunRoutines();
        _lateUpdates.Run();
        AfterUpdates.Invoke();
        RunDestruction();
        Renderer?.Render(this);
        RunEndOfFrameRoutines();
        Application.Preferences.SaveIfDirty();
    }

    /// <summary>The first object of this name, depth first from the roots; inactive ones only when asked.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in _roots)
        {
            var found = Find(root.Transform, name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of a type on an active object of the loaded scene.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns a fresh list in root order, each parent ahead of its children, so a caller may
    /// change the scene while walking it, as DispatchPause and DispatchQuit rely on.
    /// </summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots)
        {
            root.CollectInChildren(result, includeInactive);
        }

        return result;
    }

    /// <summary>
    /// Only marks and queues: the object stays active and can still be found until RunDestruction.
    /// A second call for the same object does nothing.
    /// </summary>
    public void Destroy(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || target.IsDestroying)
        {
            return;
        }

        target.IsDestroying = true;
        _destroyQueue.Add(target);
    }

    public void Destroy(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || target.MarkedForDestroy)
        {
            return;
        }

        target.MarkedForDestroy = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys now, inside the call, instead of at the end of the frame's updates.</summary>
    public void DestroyImmediate(SceneObject target) => DestroyNow(target);

    /// <summary>
    /// A target that was also queued by Destroy is skipped when the queue reaches it, since
    /// DestroyNow returns at once for anything already destroyed.
    /// </summary>
    public void DestroyImmediate(Component target) => DestroyNow(target);

    internal static void LogFailure(Component c, string step, Exception e) =>
        Log.Error($"[{c.GetType().Name}] {step} on {c.SceneObject.Name} failed: {e.GetType().Name}: {e.Message}");

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>
    /// The index counts positions after the object has been taken out: moving A to 2 in [A, B, C]
    /// gives [B, C, A], and an index of 9 is clamped to the same place.
    /// </summary>
    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void Attached(Component c)
    {
        // On an inactive object nothing runs yet; RefreshActive wakes the component when the
        // object becomes active.
        if (!c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Wake(c);
        // Awake may have disabled or destroyed the component or deactivated its object, so the
        // state is read again here.
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            Enable(c);
        }
    }

    internal void Enable(Component c)
    {
        // Awake can toggle Enabled and so get here before its caller does; this check keeps the
        // component from being listed, and OnEnable from running, twice.
        if (c.IsEnabledInWorld || c.IsDestroyed)
        {
            return;
        }

        // Set ahead of OnEnable so that a component disabling itself in there is properly taken
        // off the lists by Disable.
        c.IsEnabledInWorld = true;
        var type = c.GetType();
        // Only types that override a step are listed for it, so an empty base method costs nothing
        // per frame.
        if (StepList.Overrides(type, Step.Update))
        {
            _updates.Add(c);
        }

        if (StepList.Overrides(type, Step.LateUpdate))
        {
            _lateUpdates.Add(c);
        }

        if (StepList.Overrides(type, Step.FixedUpdate))
        {
            _fixedUpdates.Add(c);
        }

        if (!c.Started)
        {
            _pendingStarts.Add(c);
        }

        Call(c, "OnEnable", static x => x.OnEnable());
    }

    /// <summary>
    /// Leaves the component's routines running, as they depend on the object being active; callers
    /// that must end them also call StopRoutines. A pending Start entry stays too, and RunStarts
    /// passes over it.
    /// </summary>
    internal void Disable(Component c)
    {
        if (!c.IsEnabledInWorld)
        {
            return;
        }

        c.IsEnabledInWorld = false;
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _fixedUpdates.Remove(c);
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Brings the active-in-hierarchy state of a subtree up to date, waking, enabling or disabling its components.</summary>
    internal void RefreshActive(SceneObject o)
    {
        // A root has no parent and counts as having an active one.
        var parentActive = o.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        var nowActive = parentActive && o.ActiveSelf && !o.IsDestroyed;
        // Descendants depend on this object only through this value, so with no change the subtree
        // needs no visit. Example: activating a child of an inactive parent gives false again and
        // stops here.
        if (nowActive == o.ActiveInHierarchy)
        {
            return;
        }

        // Written before the callbacks, so that components added by them are woken by Attached and
        // routines started from OnDisable are refused.
        o.ActiveInHierarchy = nowActive;
        if (nowActive)
        {
            // Iterates over a copy, because callbacks may add or remove components.
            foreach (var c in o.Components.ToArray())
            {
                // A callback may have deactivated the object again; the nested call has then
                // already disabled its components, so waking the rest would be wrong.
                if (!o.ActiveInHierarchy)
                {
                    break;
                }

                Wake(c);
                if (c.Enabled && !c.IsDestroyed && o.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
        }
        else
        {
            foreach (var c in o.Components.ToArray())
            {
                Disable(c);
                StopRoutines(c);
            }
        }

        foreach (var child in o.Transform.Children.ToArray())
        {
            RefreshActive(child.SceneObject);
        }
    }

    /// <summary>
    /// A refused routine comes back stopped rather than as null. Only a destroyed owner or an
    /// inactive object refuses; a disabled component may start routines.
    /// </summary>
    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"[Routine] {owner.GetType().Name} cannot start a routine: {owner.SceneObject.Name} is inactive");
            routine.Stop();
            return routine;
        }

        owner.Routines ??= [];
        // Drops finished routines here, so the owner's list doesn't grow with every start.
        owner.Routines.RemoveAll(static r => r.IsDone);
        owner.Routines.Add(routine);
        // Registered before the first step, so a body that calls StopAllRoutines at once also
        // reaches itself.
        _routines.Add(routine);
        routine.Step(Time);
        return routine;
    }

    /// <summary>
    /// Clears the owner's list only; the world's own list is pruned at the end of RunRoutines.
    /// </summary>
    internal void StopRoutines(Component owner)
    {
        if (owner.Routines is null)
        {
            return;
        }

        foreach (var r in owner.Routines)
        {
            r.Stop();
        }

        owner.Routines.Clear();
    }

    private static SceneObject? Find(Transform t, string name, bool includeInactive)
    {
        // Cutting the whole branch loses nothing, since no descendant of an inactive object is
        // active.
        if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        if (string.Equals(t.Name, name, StringComparison.Ordinal))
        {
            return t.SceneObject;
        }

        foreach (var child in t.Children)
        {
            var found = Find(child, name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Keeps an exception in one component's callback from ending the frame or skipping the
    /// remaining components; the caller carries on as if the callback had returned.
    /// </summary>
    private static void Call(Component c, string step, Action<Component> action)
    {
        try
        {
            action(c);
        }
#pragma warning disable CA1031 // a failing component is logged; the frame goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogFailure(c, step, e);
        }
    }

    private static void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
        {
            return;
        }

        // Set first, so an Awake that throws or re-enters is not run again.
        c.Awoken = true;
        Call(c, "Awake", static x => x.Awake());
    }

    private void RunStarts()
    {
        // Components enabled by a Start are started in the same pass.
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            // A component disabled before its Start loses its entry here; Enable queues it again
            // because Started is still false.
            if (c.Started || c.IsDestroyed || !c.IsEnabledInWorld)
            {
                continue;
            }

            c.Started = true;
            Call(c, "Start", static x => x.Start());
        }

        _pendingStarts.Clear();
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.Delta;
        // With a FixedDelta of 0.02, a Delta of 0.05 runs two steps and carries 0.01. A Delta of
        // 0.5 stops at eight steps with 0.34 left, which is then cut to 0.02.
        for (var steps = 0; _fixedAccumulator >= Time.FixedDelta && steps < 8; steps++)
        {
            _fixedAccumulator -= Time.FixedDelta;
            Time.AdvanceFixed();
            FixedStep.Invoke(Time.FixedDelta);
            _fixedUpdates.Run();
        }

        // Time that could not be caught up with is dropped rather than carried forward.
        _fixedAccumulator = Math.Min(_fixedAccumulator, Time.FixedDelta);
    }

    private void RunRoutines()
    {
        var frame = Time.FrameCount;
        // Routines started during this pass land beyond the count and are not visited, having
        // already taken their first step in StartRoutine. Nothing is removed until the loop ends,
        // so indices stay valid.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.SteppedFrame == frame || r.WaitsForEndOfFrame)
            {
                continue;
            }

            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }

            if (r.Ready(Time))
            {
                r.Step(Time);
            }
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>
    /// Works from a copy because a step may start routines and so change the main list. A routine
    /// that waits for the end of frame again is therefore resumed next frame, not in this pass.
    /// </summary>
    private void RunEndOfFrameRoutines()
    {
        _endOfFrame.Clear();
        foreach (var r in _routines)
        {
            if (r.WaitsForEndOfFrame)
            {
                _endOfFrame.Add(r);
            }
        }

        foreach (var r in _endOfFrame)
        {
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }

            r.Step(Time);
        }

        _endOfFrame.Clear();
    }

    private void RunDestruction()
    {
        // Count is read on each turn, so whatever an OnDestroy marks is destroyed in this same
        // pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o:
                    DestroyNow(o);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        var subtree = new List<SceneObject>();
        Collect(o, subtree);
        // Disables the whole subtree before destroying any of it, so each OnDisable still finds
        // the other objects and components undestroyed.
        foreach (var node in subtree)
        {
            foreach (var c in node.Components.ToArray())
            {
                Disable(c);
                StopRoutines(c);
            }
        }

        foreach (var node in subtree)
        {
            foreach (var c in node.Components.ToArray())
            {
                // A component that never woke gets no OnDestroy, only the flag.
                if (c.Awoken && !c.IsDestroyed)
                {
                    Call(c, "OnDestroy", static x => x.OnDestroy());
                }

                c.IsDestroyed = true;
            }

            node.IsDestroyed = true;
            node.ActiveInHierarchy = false;
        }

        // Comes last so that callbacks still see the parent. Only the top object is detached; its
        // descendants stay linked beneath it.
        o.Transform.DetachFromParentForDestroy();
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Disable(c);
        StopRoutines(c);
        if (c.Awoken)
        {
            Call(c, "OnDestroy", static x => x.OnDestroy());
        }

        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }

    private void DispatchPause(bool paused)
    {
        foreach (var c in FindAll<Component>())
        {
            // An earlier handler may have disabled or destroyed this component since the list was
            // taken.
            if (c.IsActiveAndEnabled)
            {
                Call(c, "OnApplicationPause", x => x.OnApplicationPause(paused));
            }
        }
    }

    private void DispatchQuit()
    {
        foreach (var c in FindAll<Component>())
        {
            if (c.IsActiveAndEnabled)
            {
                Call(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
            }
        }

        // Saves after the handlers so that preferences they change are included; a failing handler
        // can't prevent it, because Call catches the exception.
        Application.Preferences.Save();
    }
}
