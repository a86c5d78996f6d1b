using System.Collections;
using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// A frame routine owned by a machine action. The machine steps it rather than the world, so that
/// it pauses while the machine's object is inactive and ends when its state is left. Waits are
/// counted on the machine's own clock (time while it runs): yield null (next frame), a
/// <see cref="WaitForSeconds"/>, a <see cref="WaitForFrames"/>, an <see cref="IWait"/>, another
/// routine (engine or machine) to wait for it, or an <see cref="IEnumerator"/> to run it nested.
/// </summary>
public sealed class MachineRoutine
{
    private readonly IteratorStack _iterators;
    private WaitKind _waitKind;
    private double _waitUntil;
    private long _waitFrame;
    private object? _waitObject;

    internal MachineRoutine(MachineAction owner, IEnumerator body)
    {
        Owner = owner;
        _iterators = new IteratorStack(body)
        {
            CleanupFailed = e => Log.Error($"[{Owner.ActionName}] ending a routine: {e.GetType().Name}: {e.Message}"),
        };
    }

    private enum WaitKind
    {
        NextFrame,
        Time,
        Frames,
        Condition,
        EngineRoutine,
        MachineRoutine,
    }

    public MachineAction Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>The world frame in which it last stepped, so that a routine started in a frame waits for the next one.</summary>
    internal int SteppedFrame { get; private set; } = -1;

    /// <summary>Ends the routine; its iterators' clean-up runs (see <see cref="IteratorStack"/>).</summary>
    public void Stop()
    {
        IsDone = true;
        _waitObject = null;
        _iterators.End();
    }

    internal bool Ready(StateMachine machine) => _waitKind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Time => machine.RunTime >= _waitUntil,
        WaitKind.Frames => machine.RunFrames >= _waitFrame,
        WaitKind.Condition => Condition(machine),
        WaitKind.EngineRoutine => ((Routine)_waitObject!).IsDone,
        WaitKind.MachineRoutine => ((MachineRoutine)_waitObject!).IsDone,
        _ => true,
    };

    /// <summary>Runs the body up to its next yield.</summary>
    internal void Step(StateMachine machine)
    {
        SteppedFrame = machine.World.Time.FrameCount;
        if (IsDone)
        {
            return;
        }

        switch (_iterators.Step())
        {
            case IteratorStep.Yielded:
                SetWait(_iterators.Current, machine);
                break;
            case IteratorStep.Finished:
                Stop();
                break;
            case IteratorStep.Failed:
                Fail(machine, _iterators.Failure!);
                break;
            default:
                // The step ended its own routine (its state was left, its machine stopped).
                break;
        }
    }

    private void SetWait(object? instruction, StateMachine machine)
    {
        _waitObject = null;
        switch (instruction)
        {
            case WaitForSeconds s:
                _waitKind = WaitKind.Time;
                _waitUntil = machine.RunTime + s.Seconds;
                break;
            case WaitForFrames f:
                _waitKind = WaitKind.Frames;
                _waitFrame = machine.RunFrames + Math.Max(1, f.Frames);
                break;
            case IWait wait:
                _waitKind = WaitKind.Condition;
                _waitObject = wait;
                break;
            case Routine routine:
                _waitKind = WaitKind.EngineRoutine;
                _waitObject = routine;
                break;
            case MachineRoutine routine:
                _waitKind = WaitKind.MachineRoutine;
                _waitObject = routine;
                break;
            default:
                // null, end of frame and anything else: the next frame.
                _waitKind = WaitKind.NextFrame;
                break;
        }
    }

    private bool Condition(StateMachine machine)
    {
        try
        {
            return !((IWait)_waitObject!).KeepWaiting;
        }
#pragma warning disable CA1031 // a throwing condition ends the routine, like a throwing step
        catch (Exception e)
#pragma warning restore CA1031
        {
            Fail(machine, e);
            return false;
        }
    }

    private void Fail(StateMachine machine, Exception e)
    {
        Log.Error($"[{Owner.ActionName}] {machine.Describe()}: a routine failed: {e.GetType().Name}: {e.Message}");
        Stop();
    }
}
