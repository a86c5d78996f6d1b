using System.Collections;

namespace Korvane.Loading;

/// <summary>
/// The state of one request (done, errored, in progress, progress, error text). It is itself a
/// wait: a frame routine that yields it resumes once it is done or errored. Disposing drops the
/// callbacks and keeps the state for whoever still waits on it.
/// </summary>
public abstract class BaseRequest : IRequest, IEnumerator, IDisposable
{
    /// <summary>The size of a request that does not know its own.</summary>
    public const float UnknownSize = 100000f;

    public virtual int ReferencesCount { get; set; }

    public virtual bool IsDone { get; protected set; }

    public virtual bool IsErrored => !string.IsNullOrEmpty(Error);

    public virtual bool IsRequesting { get; protected set; }

    /// <summary>While unfinished, the loader starts nothing queued after it.</summary>
    public virtual bool IsBlocking { get; set; }

    public virtual string? Error { get; protected set; }

    public virtual float Progress { get; protected set; }

    public virtual float Size => UnknownSize;

    public bool IsDisposed { get; private set; }

    /// <summary>The controller has seen this request finish (and raised its error, if any).</summary>
    internal bool IsReported { get; set; }

    /// <summary>The loader has started its routine; it is never started twice.</summary>
    internal bool IsStarted { get; set; }

    /// <summary>
    /// The controller whose queue runs this request: set when the request is queued, or by a
    /// creator that uses the request (its cache paths, say) or runs it inside another routine
    /// before or without queueing it. Everything the request needs of the running application
    /// (cache, server, transport, frame time) comes through it.
    /// </summary>
    public RequestController? Controller { get; set; }

    public virtual object? Current => null;

    public virtual bool MoveNext() => !IsDone && string.IsNullOrEmpty(Error);

    public virtual void Reset()
    {
    }

    /// <summary>Queues the request with its controller, or with the application's one when it has none yet.</summary>
    public virtual void EnqueueSend() => (Controller ?? RequestController.Instance).Enqueue(this);

    /// <summary>The routine that performs the request; the base one ends at once without a result.</summary>
    public virtual IEnumerator SendRequest()
    {
        yield break;
    }

    /// <summary>Ends the request with an error: <see cref="Error"/> is set, the error callbacks run, the request is disposed.</summary>
    public virtual void SetError(string error)
    {
        Error = error;
        IsDone = false;
        IsRequesting = false;
        Dispose();
    }

    public virtual void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => GetType().Name;

    /// <summary>The request's controller; a clear error for a request that was neither queued nor given one.</summary>
    protected RequestController RequireController() =>
        Controller ?? throw new InvalidOperationException(
            $"{GetType().Name} has no request controller: queue it (EnqueueSend) or give it one (Controller) before using it");
}
