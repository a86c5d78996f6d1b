/*
 * Adds typed callbacks to the request state of BaseRequest. SetResult and SetError both set the
 * state, call their listeners and then dispose, which drops the callback lists. Callbacks must
 * therefore be registered before the request ends; one added later is stored, but the ending that
 * has passed does not call it.
 */
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>A request for a result of type <typeparamref name="T"/>, with load, progress and error callbacks.</summary>
public class BaseRequest<T> : BaseRequest
{
#pragma warning disable CA1051 // the fetched definition, open to the kinds of request as a field
    protected BaseDefinition? ResourceData;
#pragma warning restore CA1051
    private List<Action<T>>? _onLoad;
    private List<Action<float>>? _onProgress;
    private List<Action<string>>? _onError;

    public BaseRequest(BaseDefinition? data = null) => ResourceData = data;

    /// <summary>Adds each given callback to those already registered.</summary>
    public void RegisterCallbacks(Action<T>? onLoad = null, Action<float>? onProgress = null, Action<string>? onError = null)
    {
        if (onLoad is not null)
        {
            (_onLoad ??= []).Add(onLoad);
        }

        if (onProgress is not null)
        {
            (_onProgress ??= []).Add(onProgress);
        }

        if (onError is not null)
        {
            (_onError ??= []).Add(onError);
        }
    }

    public virtual void SetProgress(float value)
    {
        Progress = value;
        Call(_onProgress, value);
    }

    public override void SetError(string error)
    {
        // Repeats the base steps instead of calling base.SetError, which would dispose first and
        // drop the error callbacks uncalled. The text must not be empty: IsDone stays false, so a
        // waiting routine resumes only because Error holds something.
        Error = error;
        IsDone = false;
        IsRequesting = false;
        Call(_onError, error);
        Dispose();
    }

    public virtual void SetResult(T result)
    {
        // Set before the callbacks run, so that a listener reading the state sees a finished
        // request. The result itself is not stored here; it only reaches the listeners.
        IsDone = true;
        IsRequesting = false;
        Call(_onLoad, result);
        Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
        _onLoad = null;
        _onProgress = null;
        _onError = null;
    }

    private void Call<TArg>(List<Action<TArg>>? callbacks, TArg value)
    {
        if (callbacks is null)
        {
            return;
        }

        // A snapshot: a callback may register more or dispose the request.
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback(value);
            }
#pragma warning disable CA1031 // one failing listener must not keep the others from the result
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[{GetType().Name}] A callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
