using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// A frame routine: an iterator owned by a component, stepped once per frame (or when its wait is
/// over). Yield another <see cref="Routine"/> to wait for it, or an <see cref="IEnumerator"/> to run
/// it nested. Ends when the body finishes, when stopped, or when its owner is destroyed or its
/// object becomes inactive.
/// </summary>
public sealed class Routine
{
    private readonly IteratorStack _iterators;
    private WaitKind _waitKind;
    private double _waitUntilTime;
    private int _waitUntilFrame;
    private object? _waitObject;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _iterators = new IteratorStack(body)
        {
            CleanupFailed = e => Log.Error($"[Routine] {Owner.GetType().Name} on {Owner.SceneObject.Name}: ending it: {e.GetType().Name}: {e.Message}"),
        };
    }

    private enum WaitKind
    {
        NextFrame,
        GameTime,
        Realtime,
        Frame,
        EndOfFrame,
        Routine,
        Condition,
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => !IsDone && _waitKind == WaitKind.EndOfFrame;

    /// <summary>Frame in which the routine last stepped, so that one pass never steps it twice.</summary>
    internal int SteppedFrame { get; private set; } = -1;

    /// <summary>Ends the routine; its iterators' clean-up runs (see <see cref="IteratorStack"/>).</summary>
    internal void Stop()
    {
        IsDone = true;
        _waitObject = null;
        _iterators.End();
    }

    internal bool Ready(Time time)
    {
        switch (_waitKind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameTime:
                return time.Elapsed >= _waitUntilTime;
            case WaitKind.Realtime:
                return time.UnscaledElapsed >= _waitUntilTime;
            case WaitKind.Frame:
                return time.FrameCount >= _waitUntilFrame;
            case WaitKind.Routine:
                return ((Routine)_waitObject!).IsDone;
            case WaitKind.Condition:
                try
                {
                    return !((IWait)_waitObject!).KeepWaiting;
                }
#pragma warning disable CA1031 // a throwing condition ends the routine, like a throwing step
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Fail(e);
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Runs the body up to its next yield.</summary>
    internal void Step(Time time)
    {
        SteppedFrame = time.FrameCount;
        if (IsDone)
        {
            return;
        }

        switch (_iterators.Step())
        {
            case IteratorStep.Yielded:
                SetWait(_iterators.Current, time);
                break;
            case IteratorStep.Finished:
                IsDone = true;
                _waitObject = null;
                break;
            case IteratorStep.Failed:
                Fail(_iterators.Failure!);
                break;
            default:
                // The step ended its own routine (its object was deactivated or destroyed, or it was stopped).
                break;
        }
    }

    private void SetWait(object? instruction, Time time)
    {
        _waitObject = null;
        switch (instruction)
        {
            case null:
                _waitKind = WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                _waitKind = WaitKind.GameTime;
                _waitUntilTime = time.Elapsed + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                _waitKind = WaitKind.Realtime;
                _waitUntilTime = time.UnscaledElapsed + r.Seconds;
                break;
            case WaitForFrames f:
                _waitKind = WaitKind.Frame;
                _waitUntilFrame = time.FrameCount + Math.Max(1, f.Frames);
                break;
            case WaitForEndOfFrame:
                _waitKind = WaitKind.EndOfFrame;
                break;
            case Routine other:
                _waitKind = WaitKind.Routine;
                _waitObject = other;
                break;
            case IWait wait:
                _waitKind = WaitKind.Condition;
                _waitObject = wait;
                break;
            default:
                // Anything else waits one frame.
                _waitKind = WaitKind.NextFrame;
                break;
        }
    }

    private void Fail(Exception e)
    {
        Log.Error($"[Routine] {Owner.GetType().Name} on {Owner.SceneObject.Name}: {e.GetType().Name}: {e.Message}");
        Stop();
    }
}
