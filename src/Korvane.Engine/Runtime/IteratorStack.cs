using System.Collections;

namespace Korvane.Engine;

/// <summary>What one step of an <see cref="IteratorStack"/> came to.</summary>
public enum IteratorStep
{
    /// <summary>The innermost iterator yielded an instruction that is not an iterator.</summary>
    Yielded,

    /// <summary>The outermost iterator has run to its end.</summary>
    Finished,

    /// <summary>An iterator threw; the stack has ended.</summary>
    Failed,

    /// <summary>The stack was ended during the step (the body stopped its own routine).</summary>
    Ended,
}

/// <summary>
/// The iterators of a frame routine: the body and those it runs nested, stepped up to the next
/// instruction that is not an iterator. Ending the stack disposes them innermost first, so that
/// their <c>finally</c> and <c>using</c> blocks run; when it is ended from inside a step, that
/// happens as the step returns, never under the running iterator.
/// </summary>
public sealed class IteratorStack
{
    private readonly Stack<IEnumerator> _stack = new();
    private bool _stepping;

    public IteratorStack(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _stack.Push(body);
    }

    public bool IsEnded { get; private set; }

    /// <summary>The instruction the last <see cref="IteratorStep.Yielded"/> step gave.</summary>
    public object? Current { get; private set; }

    /// <summary>The exception of the last <see cref="IteratorStep.Failed"/> step.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Called with what an iterator's clean-up threw; the other iterators are still disposed.</summary>
    public Action<Exception>? CleanupFailed { get; set; }

    /// <summary>Runs the iterators up to the next yield of an instruction that is not an iterator.</summary>
    public IteratorStep Step()
    {
        Current = null;
        while (!IsEnded)
        {
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
#pragma warning disable CA1031 // a failing iterator ends its routine; the caller logs it and the frame goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                _stepping = false;
                Failure = e;
                End();
                return IteratorStep.Failed;
            }

            _stepping = false;
            if (IsEnded)
            {
                DisposeAll();
                return IteratorStep.Ended;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsEnded = true;
                    return IteratorStep.Finished;
                }

                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            Current = top.Current;
            return IteratorStep.Yielded;
        }

        return IteratorStep.Ended;
    }

    /// <summary>Ends the stack: its iterators are disposed now, or as the running step returns.</summary>
    public void End()
    {
        IsEnded = true;
        Current = null;
        if (!_stepping)
        {
            DisposeAll();
        }
    }

    private void DisposeAll()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable iterator)
            {
                try
                {
                    iterator.Dispose();
                }
#pragma warning disable CA1031 // a throwing clean-up is reported; the others still run
                catch (Exception e)
#pragma warning restore CA1031
                {
                    CleanupFailed?.Invoke(e);
                }
            }
        }
    }
}
