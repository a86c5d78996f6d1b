using System.Collections;
using System.Net.NetworkInformation;
using Korvane.ContentComponents;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Loading;

/// <summary>
/// The single queue every request goes through. Its loader routine starts queued requests (at
/// most <see cref="MaxStartsPerPass"/> per frame pass, in queue order, none behind an unfinished
/// blocking one), reports overall progress once per pass, raises each request's error once, and
/// disposes of everything when the run has finished.
/// </summary>
public sealed partial class RequestController : BaseController<RequestController>
{
    public const int MaxStartsPerPass = 15;

    private readonly List<BaseRequest> _requestQueue = [];
    private Routine? _loaderRoutine;

    /// <summary>Content server and cache naming.</summary>
    public ServerSettingsAsset ServerSettings { get; set; } = new();

    /// <summary>A loader run started.</summary>
    public Event OnStart { get; } = new();

    /// <summary>Sum of the running requests' progress over the number in the run, once per pass.</summary>
    public Event<float> OnTotalProgress { get; } = new();

    /// <summary>"finished of all", once per pass.</summary>
    public Event<string> OnItemProgress { get; } = new();

    /// <summary>A loader run has finished everything.</summary>
    public Event OnComplete { get; } = new();

    /// <summary>Once for every request that ended in an error, with its text.</summary>
    public Event<string> OnError { get; } = new();

    /// <summary>A loader run is active (from its start until it has disposed of its requests).</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Every request of the current run, finished ones included.</summary>
    public IReadOnlyList<BaseRequest> Queue => _requestQueue;

    /// <summary>How transfers reach servers and files (a fake in tests of faults).</summary>
    public IWebTransport Transport { get; set; } = WebTransport.Default;

    /// <summary>How content packages are opened: their limits, and the component types and machine actions their templates may use (the system's own among them).</summary>
    public PackageOptions PackageOptions { get; set; } = ContentRegistries.PackageOptions();

    /// <summary>Whether the machine has any network; servers on this machine count as reachable regardless.</summary>
    public Func<bool> IsNetworkReachable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>Downloads in flight by cache path, shared by requests for the same file.</summary>
    internal SharedDownloads Downloads { get; } = new();

    private readonly HashSet<FileTransfer> _writingAside = [];
    private bool _swept;

    /// <summary>
    /// Before the cache is first used: removes the partial downloads a killed process left in it
    /// (a transfer that ends removes its own).
    /// </summary>
    internal void SweepPartialFilesOnce()
    {
        if (_swept)
        {
            return;
        }

        _swept = true;
        var folders = World.Application.Folders;
        var removed = PartialFiles.Sweep(folders.CachePath, folders.PersistentDataPath);
        if (removed > 0)
        {
            Log.Info($"[RequestController] Removed {removed} partial downloads left by a process that ended");
        }
    }

    public void Enqueue(BaseRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);

        // The queue that runs a request is the one it works for from now on.
        request.Controller = this;
        _requestQueue.Add(request);
        if (!IsRunning)
        {
            StartLoader();
        }
    }

    public void StartLoader()
    {
        if (IsRunning)
        {
            return;
        }

        _loaderRoutine = StartRoutine(Loader());
    }

    public void StopLoader()
    {
        if (!IsRunning || _loaderRoutine is null)
        {
            return;
        }

        StopRoutine(_loaderRoutine);
        _loaderRoutine = null;
        DisposeQueue();
        IsRunning = false;
    }

    public void ResetLoader() => StopLoader();

    protected override void OnDestroy() => StopLoader();

    /// <summary>
    /// The application ends: transfers still writing aside are aborted and their temporary files,
    /// and any checked download not yet committed, removed, so that a normal exit leaves no partial
    /// file (a kill leaves them to the next start's sweep).
    /// </summary>
    protected override void OnApplicationQuit()
    {
        StopLoader();
        foreach (var transfer in _writingAside.ToList())
        {
            transfer.Dispose();
        }

        PartialFiles.RemoveOwn(World.Application.Folders.CachePath);
    }

    /// <summary>A transfer now writes to a temporary file in the cache (until <see cref="DoneWritingAside"/>).</summary>
    internal void WritingAside(FileTransfer transfer) => _writingAside.Add(transfer);

    internal void DoneWritingAside(FileTransfer transfer) => _writingAside.Remove(transfer);

    /// <summary>
    /// Runs a request's routine, flattening the routines it nests so that a throw anywhere in it
    /// ends the request with an error instead of leaving it unfinished for ever; a routine that
    /// ends with neither a result nor an error ends as an error too.
    /// </summary>
    internal static IEnumerator Run(BaseRequest request)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(request.SendRequest());
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
#pragma warning disable CA1031 // a failing request is logged and ends as an error; the run goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[RequestController] {request} failed: {e.GetType().Name}: {e.Message}");
                if (!request.IsDone && !request.IsErrored)
                {
                    request.SetError("Request failed: " + e.Message);
                }

                yield break;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            yield return top.Current;
        }

        if (!request.IsDone && !request.IsErrored)
        {
            Log.Error($"[RequestController] {request} ended without a result");
            request.SetError("Request ended without a result");
        }
    }

    private IEnumerator Loader()
    {
        IsRunning = true;
        OnStart.Invoke();
        while (true)
        {
            var unfinished = Pass();
            yield return null;

            // A request queued while the last pass waited its frame joins this run.
            if (!unfinished && !AnyUnfinished())
            {
                break;
            }
        }

        Log.Info("[RequestController] Loader Complete");
        DisposeQueue();
        IsRunning = false;
        _loaderRoutine = null;
        OnComplete.Invoke();
    }

    /// <summary>One walk of the queue; true while any request is unfinished.</summary>
    private bool Pass()
    {
        var total = _requestQueue.Count;
        var finished = 0;
        var started = 0;
        var blocked = false;
        var unfinished = false;
        var sum = 0f;

        // By index: requests queued during the walk are part of it.
        for (var i = 0; i < _requestQueue.Count; i++)
        {
            var request = _requestQueue[i];
            if (request.IsDone || request.IsErrored)
            {
                finished++;
                if (!request.IsReported)
                {
                    request.IsReported = true;
                    if (request.IsErrored)
                    {
                        OnError.Invoke(request.Error!);
                    }

                    if (!request.IsDisposed)
                    {
                        request.Dispose();
                    }

                    started--;
                }

                continue;
            }

            unfinished = true;
            if (request.IsRequesting)
            {
                sum += request.Progress;
            }
            else if (started < MaxStartsPerPass && !blocked && !request.IsStarted)
            {
                request.IsStarted = true;
                StartRoutine(Run(request));
                started++;
            }

            blocked |= request.IsBlocking;
        }

        OnItemProgress.Invoke($"{finished} of {total}");
        OnTotalProgress.Invoke(total > 0 ? sum / total : 0f);
        return unfinished;
    }

    private bool AnyUnfinished()
    {
        foreach (var request in _requestQueue)
        {
            if (!request.IsDone && !request.IsErrored)
            {
                return true;
            }
        }

        return false;
    }

    private void DisposeQueue()
    {
        foreach (var request in _requestQueue.ToArray())
        {
            if (!request.IsDisposed)
            {
                request.Dispose();
            }
        }

        _requestQueue.Clear();
    }
}
