using System.Collections;
using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// One action of a state. The machine calls, in this order: <see cref="OnSetUp"/> once when it
/// starts, before any state is entered; then each time the state is entered <see cref="OnEnter"/>,
/// <see cref="OnUpdate"/> once a frame until the action calls <see cref="Finish"/> (and, when it
/// asks, <see cref="OnAfterUpdate"/> after the frame's updates and <see cref="OnFixedStep"/> with
/// every fixed step), and <see cref="OnExit"/> when the state is left; <see cref="OnTearDown"/>
/// when the machine is destroyed. Parameters are given to an action as variables: the machine's,
/// a global, or one holding the literal from the manifest; "none" is null.
/// </summary>
/// <remarks>
/// Actions come only from an <see cref="ActionRegistry"/>: content names them, never code. An
/// action that throws is logged and counts as finished for the rest of the state.
/// </remarks>
public abstract class MachineAction
{
    /// <summary>The machine the action runs in.</summary>
    public StateMachine Machine { get; internal set; } = null!;

    /// <summary>The state the action belongs to.</summary>
    public MachineState State { get; internal set; } = null!;

    /// <summary>The name it was registered under.</summary>
    public string ActionName { get; internal set; } = string.Empty;

    /// <summary>The scene object that carries the machine.</summary>
    public SceneObject Owner => Machine.SceneObject;

    /// <summary>Finished for this entry of the state: no more steps until the state is entered again.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>Asks for <see cref="OnAfterUpdate"/> after every frame's updates while the action runs.</summary>
    public bool WantsAfterUpdate { get; protected set; }

    /// <summary>Asks for <see cref="OnFixedStep"/> with every fixed (physics) step while the action runs.</summary>
    public bool WantsFixedStep { get; protected set; }

    internal bool Entered { get; set; }

    protected World World => Machine.World;

    /// <summary>Game time of this frame, in seconds.</summary>
    protected float DeltaTime => Machine.World.Time.Delta;

    protected float FixedDeltaTime => Machine.World.Time.FixedDelta;

    /// <summary>Reports the action finished for this entry of its state.</summary>
    protected void Finish() => IsFinished = true;

    /// <summary>Sends an event to the action's own machine; nothing for none or an empty name.</summary>
    protected void SendEvent(string? eventName) => Machine.SendEvent(eventName);

    /// <summary>Sends the event an event parameter names; nothing when it is none.</summary>
    protected void SendEvent(Variable<string>? eventName) => Machine.SendEvent(eventName?.Value);

    /// <summary>
    /// Starts a routine owned by this action: stepped by the machine after its actions' updates,
    /// paused with it, stopped when the state is left or the machine is destroyed. Its first step
    /// runs inside this call.
    /// </summary>
    protected MachineRoutine StartRoutine(IEnumerator body) => Machine.StartRoutine(this, body);

    /// <summary>Stops every routine this action started.</summary>
    protected void StopRoutines() => Machine.StopRoutines(this);

    /// <summary>Writes an error line naming the action, its machine and its object.</summary>
    protected void LogError(string text) => Log.Error($"[{ActionName}] {Machine.Describe()}: {text}");

    protected void LogWarning(string text) => Log.Warning($"[{ActionName}] {Machine.Describe()}: {text}");

    protected internal virtual void OnSetUp()
    {
    }

    protected internal virtual void OnEnter()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnAfterUpdate()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnExit()
    {
    }

    /// <summary>The machine is destroyed: let go of what <see cref="OnSetUp"/> attached.</summary>
    protected internal virtual void OnTearDown()
    {
    }
}
