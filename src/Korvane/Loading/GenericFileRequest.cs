using System.Collections;
using System.Globalization;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// One file transfer with the cache rules: the cached copy when it is the latest, otherwise a
/// download; an older cached copy when the download fails and the latest is not required; a
/// download is written aside, checked, then moved into the cache and stamped. Requests for the
/// same cache path at the same time share one download.
/// </summary>
public class GenericFileRequest : BaseRequest<DownloadResult>
{
#pragma warning disable CA1051 // the request's settings, open to the kinds of file request as fields
    private FileDefinition? _fileData;
    private HandlerType _type;
    protected bool UseCache;
    protected bool ForceDownload;
    protected bool RequireLatest;
    private bool _requireSuccess;
    protected float Timeout;
#pragma warning restore CA1051

    private bool _pathsComputed;
    private CachePaths? _paths;
    private FileTransfer? _transfer;
    private bool _succeeded;
    private bool _didTimeout;
    private string? _failureText;
    private SharedDownload? _ownDownload;
    private float _stallLimit;

    public GenericFileRequest(FileDefinition? data, HandlerType type, bool useCache = true, bool forceDownload = false, bool requireLatest = false, bool requireSuccess = false, float timeout = 0f)
        : base(data)
    {
        _fileData = data;
        _type = type;
        UseCache = useCache;
        ForceDownload = forceDownload;
        RequireLatest = requireLatest;
        _requireSuccess = requireSuccess;
        Timeout = timeout;
    }

    public FileDefinition? FileData => _fileData;

    public HandlerType Type => _type;

    /// <summary>Carried for the caller; no rule reads it.</summary>
    public bool RequireSuccess => _requireSuccess;

    /// <summary>What the last failed transfer or body check said (for summaries and logs), or null.</summary>
    public string? TransferError { get; private set; }

    /// <summary>A body arrived but was refused by its check (rather than not arriving).</summary>
    internal bool WasRefused { get; private set; }

    /// <summary>The last transfer stalled longer than the time-out.</summary>
    public bool DidTimeout => _didTimeout;

    public override float Size => _fileData is null ? UnknownSize : _fileData.FileSize;

    /// <summary>An absolute <c>filePath</c> unchanged, otherwise its address in the server folder.</summary>
    public string RemoteUrl => Paths?.RemoteUrl ?? string.Empty;

    /// <summary>The cached copy's path; empty when the file's path was refused.</summary>
    public string CachedPath => Paths?.CachedPath ?? string.Empty;

    /// <summary>The built-in copy's address; empty when the file's path was refused.</summary>
    public string BakedUrl => Paths?.BakedUrl ?? string.Empty;

    /// <summary>The cached copy exists and its stamp matches the file's version or hash.</summary>
    public bool IsLatestCached => Paths is { } paths && Stamp.Matches && File.Exists(paths.CachedPath);

    /// <summary>Some copy of the file is cached, whatever its version.</summary>
    public bool IsAnythingCached => Paths is { } paths && File.Exists(paths.CachedPath);

    /// <summary>The cache stamp as stored, or null when the cached copy has none.</summary>
    internal string? StoredStamp
    {
        get
        {
            if (Paths is null)
            {
                return null;
            }

            var preferences = RequireController().World.Application.Preferences;
            return preferences.HasKey(_fileData!.FilePath!) ? Stamp.CachedVersion : null;
        }
    }

    /// <summary>The built-in copy's local path when the data says one shipped and it is there, else null.</summary>
    internal string? BuiltinPath => Paths is not null && HasBuiltinCopy(out var path) ? path : null;

    /// <summary>The file's paths, worked out on first use and kept; null when its path was refused.</summary>
    private CachePaths? Paths
    {
        get
        {
            if (!_pathsComputed)
            {
                _paths = CachePaths.For(_fileData?.FilePath, RequireController(), out var refusal);
                _pathsComputed = true;
                TransferError ??= refusal;
            }

            return _paths;
        }
    }

    /// <summary>What the request's kind does differently (read from the kind each time, as a subclass may change it).</summary>
    private DownloadHandler Handler => DownloadHandler.For(_type);

    /// <summary>The cache stamp of the file; only once its paths are known (the file has a path).</summary>
    private CacheStamp Stamp => new(_fileData!, RequireController().World.Application.Preferences);

    /// <summary>Ends the request with an error, making sure no shared download waits on it.</summary>
    public override void SetError(string error)
    {
        ReleaseDownload(succeeded: false);
        base.SetError(error);
    }

    public void ClearCache()
    {
        if (Paths is not { } paths)
        {
            return;
        }

        if (File.Exists(paths.CachedPath))
        {
            File.Delete(paths.CachedPath);
        }

        Stamp.Delete();
    }

    public void CancelCurrentRequest()
    {
        _transfer?.Dispose();
        _transfer = null;
    }

    public override void Dispose()
    {
        CancelCurrentRequest();
        ReleaseDownload(succeeded: false);
        base.Dispose();
    }

    /// <summary>Writes the bytes to the path (through a temporary file); false, with the failure logged, when that fails.</summary>
    public static bool SaveFile(string filePath, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(filePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Exception caught in process: {0}", e.Message));
            return false;
        }
    }

    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        IsDone = false;
        IsRequesting = true;
        CancelCurrentRequest();
        SetProgress(0f);
        if (Paths is not { } paths)
        {
            Fail("Download Error");
            yield break;
        }

        var cachedPath = paths.CachedPath;
        var controller = RequireController();
        var latest = IsLatestCached;
        string address;
        bool remote;
        if (ForceDownload || !latest)
        {
            address = paths.RemoteUrl;
            remote = true;
        }
        else if (Handler.LandsInFile)
        {
            Handler.NoteNothingToFetch();
            Deliver(new DownloadResult(filePath: cachedPath));
            yield break;
        }
        else
        {
            address = RequestController.FormatPathToUrl(cachedPath);
            remote = false;
        }

        if (latest || address.Contains("file://", StringComparison.Ordinal) || IsReachable(controller, address))
        {
            Log.Info(string.Format(
                CultureInfo.InvariantCulture,
                "[GenericFileRequest] Downloading File: {0}\nisCached: {1}\nrequestedVersion: {2}\ncachedVersion: {3}",
                Log.Url(address),
                latest ? "True" : "False",
                Stamp.RequestedVersion,
                Stamp.CachedVersion));
            if (remote && controller.Downloads.Find(cachedPath, this) is { } running)
            {
                // Another request is fetching this very file: wait for it, then read what it cached.
                while (!running.IsFinished)
                {
                    yield return null;
                }

                if (running.Succeeded && IsLatestCached)
                {
                    remote = false;
                    if (Handler.LandsInFile)
                    {
                        Deliver(new DownloadResult(filePath: cachedPath));
                        yield break;
                    }

                    address = RequestController.FormatPathToUrl(cachedPath);
                    yield return Fetch(address, remote);
                }
                else if (running.Succeeded)
                {
                    yield return Fetch(address, remote);
                }
                else
                {
                    _succeeded = false;
                }
            }
            else
            {
                yield return Fetch(address, remote);
            }
        }
        else if (RequireLatest || (!IsAnythingCached && !HasBuiltinCopy(out _)))
        {
            Fail("No Internet");
            yield break;
        }
        else
        {
            // Offline with an older copy at hand: that copy is the answer.
            _succeeded = false;
        }

        if (!_succeeded)
        {
            Log.Warning("[GenericFileRequest] Getting Latest Failed.");
            CancelCurrentRequest();
            ReleaseDownload(succeeded: false);
            remote = false;
            if (!RequireLatest && IsAnythingCached)
            {
                var older = RequestController.FormatPathToUrl(cachedPath);
                Log.Info($"[GenericFileRequest] Loading cached copy: {older} cachedVersion: {Stamp.CachedVersion}");
                if (Handler.LandsInFile)
                {
                    // The copy already lies where the result points; nothing to read or write.
                    Deliver(new DownloadResult(filePath: cachedPath));
                    yield break;
                }

                _failureText = null;
                yield return Fetch(older, remote: false);
            }
        }

        if (!_succeeded && !RequireLatest && HasBuiltinCopy(out var builtinPath))
        {
            // Nothing cached and no server: the copy built into the application stands in until a download succeeds.
            Log.Info("[GenericFileRequest] Loading built-in copy: " + Log.Url(paths.BakedUrl));
            if (Handler.LandsInFile)
            {
                Deliver(new DownloadResult(filePath: builtinPath));
                yield break;
            }

            _failureText = null;
            yield return Fetch(paths.BakedUrl, remote: false);
        }

        if (!_succeeded)
        {
            Fail(_failureText ?? "Download Error");
            yield break;
        }

        if ((!remote ? _transfer!.Result : HoldCommit ? Hold() : Store()) is not { } result)
        {
            Fail("Download Error");
            yield break;
        }

        Deliver(result);
    }

    /// <summary>
    /// Runs the current transfer with stall detection: a remote one fails when it makes no
    /// progress for longer than the stall limit (the request's time-out, else the settings'),
    /// counted in frame time; one that keeps moving never stalls, but its overall limit holds it
    /// to a useful rate. A local copy is read without a stall limit.
    /// </summary>
    public IEnumerator SendRequestAndWait()
    {
        _succeeded = false;
        _didTimeout = false;
        var transfer = _transfer!;
        yield return transfer.Run(_stallLimit, SetProgress);
        _succeeded = transfer.Succeeded;
        _didTimeout = transfer.DidTimeout;
        if (_succeeded)
        {
            yield break;
        }

        if (transfer.IsDone)
        {
            NoteFailure(transfer);
        }
        else
        {
            TransferError = $"no progress for {_stallLimit.ToString("0.###", CultureInfo.InvariantCulture)} s";
            Log.Warning($"[GenericFileRequest] {TransferError}: {Log.Url(transfer.Url)}");
        }
    }

    /// <summary>A typed request's check of a body (does it parse?): the failure text, or null.</summary>
    internal Func<DownloadResult, string?>? BodyCheck { get; set; }

    /// <summary>What the file is, for the check of a download (null: told by the kind and the file's name).</summary>
    internal FileContent? Content { get; init; }

    /// <summary>The most a remote transfer may take in all (seconds); 0: worked out from the data's size (<see cref="ServerSettingsAsset.OverallTimeoutFor"/>).</summary>
    internal float OverallTimeout { get; init; }

    /// <summary>The data's hash covers more than this file (one of a dataset's two): the owner checks it.</summary>
    internal bool HashCoversMore { get; init; }

    /// <summary>
    /// A checked download is delivered where it lies aside of the cache (<see cref="DownloadResult.Held"/>)
    /// and enters the cache only when the receiver commits it: for a file that counts only with another.
    /// </summary>
    internal bool HoldCommit { get; init; }

    /// <summary>Checks a successful body before anything is stored or delivered; the failure text, or null.</summary>
    protected virtual string? CheckBody(DownloadResult result) => BodyCheck?.Invoke(result);

    private static bool IsReachable(RequestController controller, string address) =>
        (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback) || controller.IsNetworkReachable();

    /// <summary>The data says a copy is built into the application, and it is there.</summary>
    private bool HasBuiltinCopy(out string path)
    {
        path = string.Empty;
        return _fileData is { IncludeInBuild: true } && _paths is { } known && known.HasBuiltinCopy(out path);
    }

    /// <summary>Makes and runs one transfer of the address; a remote one of a shared path is registered for others to join.</summary>
    private IEnumerator Fetch(string address, bool remote)
    {
        var controller = RequireController();
        CancelCurrentRequest();
        _failureText = null;
        if (remote && !CachePaths.IsFetchable(address, controller))
        {
            // Without a content address a server path would read as a local file of the same name.
            TransferError = "no content server is configured";
            Log.Debug($"[GenericFileRequest] Cannot fetch {Log.Url(address)}: {TransferError}");
            _succeeded = false;
            yield break;
        }

        var transfer = new FileTransfer(address, controller);
        Handler.Prepare(transfer, _paths!);
        _transfer = transfer;
        _stallLimit = 0f;
        if (remote)
        {
            // Every download has a stall limit and an overall one; a copy on this machine neither.
            var settings = controller.ServerSettings;
            _stallLimit = Timeout > 0f ? Timeout : settings.StallTimeout;
            transfer.LimitTime(OverallTimeout > 0f ? OverallTimeout : settings.OverallTimeoutFor(_fileData!.FileSize, _stallLimit));
            _ownDownload ??= controller.Downloads.Begin(CachedPath, this);
            if (_fileData!.FileSize > 0)
            {
                transfer.Limit(_fileData.FileSize);
            }
        }

        yield return SendRequestAndWait();
        if (_succeeded && remote)
        {
            // Off the main thread: decoding a package's models or hashing a large file takes a while.
            var file = _fileData!;
            var content = Content ?? DownloadCheck.ContentOf(file.FilePath, _type);
            var checkHash = !HashCoversMore;
            var body = transfer.Result;
            var packages = controller.PackageOptions;
            var verifying = Task.Run(() => DownloadCheck.Verify(file, content, checkHash, body, packages));
            while (!verifying.IsCompleted)
            {
                yield return null;
            }

            if (verifying.Result is { } refusal)
            {
                Refuse(address, refusal, "Download Error");
            }
        }

        if (_succeeded && CheckBody(transfer.Result) is { } failure)
        {
            Refuse(address, failure, failure);
        }
    }

    /// <summary>A body that arrived but may not be kept: logged with the reason (an excerpt of it), the request's error text noted.</summary>
    private void Refuse(string address, string reason, string error)
    {
        var excerpt = DownloadCheck.Excerpt(reason);
        Log.Warning($"[GenericFileRequest] {Log.Url(address)} is not usable: {excerpt}");
        _failureText = error;
        TransferError = excerpt;
        WasRefused = true;
        _succeeded = false;
    }

    private void NoteFailure(FileTransfer transfer)
    {
        Log.Warning($"[GenericFileRequest] {Log.Url(transfer.Url)}: {transfer.Error}");
        TransferError = transfer.Error;
        if (transfer.IsDataError)
        {
            _failureText = Handler.DecodeFailureText;
        }
    }

    /// <summary>Puts a remote download in the cache and stamps it (the stamp only follows a saved copy); what to deliver, or null when that failed.</summary>
    private DownloadResult? Store()
    {
        DownloadResult? kept = null;
        if (UseCache || Handler.LandsInFile)
        {
            Stamp.Replace(
                () =>
                {
                    kept = Handler.Keep(_transfer!, CachedPath, _fileData!, UseCache, out var saved);
                    return kept is not null && saved;
                },
                stamp: UseCache);
        }
        else
        {
            kept = Handler.Keep(_transfer!, CachedPath, _fileData!, UseCache, out _);
        }

        if (kept is null)
        {
            return null;
        }

        // Waiting requests see whether the cache now holds the latest copy themselves.
        ReleaseDownload(succeeded: true);
        return kept;
    }

    /// <summary>Hands over a checked download that lies aside of the cache; committing it stores and stamps it as <see cref="Store"/> would.</summary>
    private DownloadResult? Hold()
    {
        if (_transfer!.TakeTemporary() is not { } temporary)
        {
            return Store();
        }

        var cachedPath = CachedPath;
        var file = _fileData!;
        var stamp = Stamp;
        var useCache = UseCache;
        var held = new HeldDownload(temporary, path =>
        {
            stamp.Replace(
                () =>
                {
                    AtomicFile.Replace(path, cachedPath);
                    return true;
                },
                stamp: useCache);
            Log.Info($"[GenericFileRequest] File Saved. hash: {file.Hash} version: {file.FileVersion} to: {cachedPath}");
        });
        return new DownloadResult(filePath: temporary) { Held = held };
    }

    private void Deliver(DownloadResult result)
    {
        ReleaseDownload(succeeded: false);
        SetResult(result);
        SetProgress(1f);
        IsRequesting = false;
    }

    private void Fail(string error)
    {
        SetError(error);
        SetProgress(1f);
        IsRequesting = false;
    }

    private void ReleaseDownload(bool succeeded)
    {
        var own = _ownDownload;
        _ownDownload = null;
        own?.Finish(succeeded);
    }
}
