using System.Collections;
using Korvane.Data;

namespace Korvane.Loading;

/// <summary>
/// A request that runs another request for the same file and turns its result into its own:
/// progress and errors pass straight through.
/// </summary>
public abstract class ForwardingRequest<T, TInner> : BaseRequest<T>
{
    private BaseRequest<TInner>? _inner;

    protected ForwardingRequest(FileDefinition? file)
        : base(file) => File = file;

    public override float Size => File is null ? UnknownSize : File.FileSize;

    protected FileDefinition? File { get; }

    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        IsRequesting = true;
        SetProgress(0f);
        var inner = _inner = CreateInner();
        inner.Controller = RequireController();
        inner.RegisterCallbacks(onLoad: Deliver, onProgress: SetProgress, onError: SetError);
        yield return inner.SendRequest();
        inner.Dispose();
        SetProgress(1f);
        IsRequesting = false;
    }

    /// <summary>Let go while the inner request still runs (its routine stopped, say), the inner one is let go too.</summary>
    public override void Dispose()
    {
        if (_inner is { IsRequesting: true } running)
        {
            running.Dispose();
        }

        base.Dispose();
    }

    protected abstract BaseRequest<TInner> CreateInner();

    /// <summary>Ends this request with <see cref="BaseRequest{T}.SetResult"/> or <see cref="BaseRequest{T}.SetError"/>.</summary>
    protected abstract void Deliver(TInner result);
}
