using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Platform.Packages;
using Korvane.Platform.Pictures;
using Korvane.Platform.Sounds;

namespace Korvane.Loading;

/// <summary>
/// One file transfer with the cache rules: the cached copy when it is the latest, otherwise a
/// download; an older cached copy when the download fails and the latest is not required; a
/// download is written aside, checked, then moved into the cache and stamped. Requests for the
/// same cache path at the same time share one download.
/// </summary>
public class GenericFileRequest : BaseRequest<DownloadResult>
{
#pragma warning disable IDE1006, CA1051 // the request's settings keep their customary names
    protected FileDefinition? _fileData;
    protected HandlerType _type;
    protected bool _useCache;
    protected bool _forceDownload;
    protected bool _requireLatest;
    protected bool _requireSuccess;
    protected float _timeout;
#pragma warning restore IDE1006, CA1051

    private bool pathsComputed;
    private bool pathsUsable;
    private string _cachedPath = string.Empty;
    private string _bakedPath = string.Empty;
    private string _remoteUrl = string.Empty;
    private WebRequest? _request;
    private string? temporaryPath;
    private bool _succeeded;
    private bool _didTimeout;
    private string? failureText;
    private SharedDownload? ownDownload;

    public GenericFileRequest(FileDefinition? data, HandlerType type, bool useCache = true, bool forceDownload = false, bool requireLatest = false, bool requireSuccess = false, float timeout = 0f)
        : base(data)
    {
        _fileData = data;
        _type = type;
        _useCache = useCache;
        _forceDownload = forceDownload;
        _requireLatest = requireLatest;
        _requireSuccess = requireSuccess;
        _timeout = timeout;
    }

    public FileDefinition? FileData => _fileData;

    public HandlerType Type => _type;

    /// <summary>Carried for the caller; no rule reads it.</summary>
    public bool RequireSuccess => _requireSuccess;

    /// <summary>What the last failed transfer or body check said (for summaries and logs), or null.</summary>
    public string? TransferError { get; private set; }

    /// <summary>The last transfer stalled longer than the time-out.</summary>
    public bool DidTimeout => _didTimeout;

    public override float Size => _fileData is null ? UnknownSize : _fileData.fileSize;

    /// <summary>An absolute <c>filePath</c> unchanged, otherwise its address in the server folder.</summary>
    public string RemoteUrl
    {
        get
        {
            ComputePaths();
            return _remoteUrl;
        }
    }

    /// <summary>The cached copy's path; empty when the file's path was refused.</summary>
    public string CachedPath
    {
        get
        {
            ComputePaths();
            return _cachedPath;
        }
    }

    /// <summary>The built-in copy's address; empty when the file's path was refused.</summary>
    public string BakedUrl
    {
        get
        {
            ComputePaths();
            return _bakedPath;
        }
    }

    /// <summary>The cached copy exists and its stamp matches the file's version or hash.</summary>
    public bool IsLatestCached
    {
        get
        {
            if (!ComputePaths())
            {
                return false;
            }

            var file = _fileData!;
            var preferences = Preferences;
            if (string.IsNullOrEmpty(file.hash))
            {
                if (file.fileVersion != 0 && preferences.GetInt(StampKey, -1) != file.fileVersion)
                {
                    return false;
                }
            }
            else if (!ContentHash.AreEqual(preferences.GetString(StampKey, "default"), file.hash))
            {
                return false;
            }

            return File.Exists(_cachedPath);
        }
    }

    /// <summary>Some copy of the file is cached, whatever its version.</summary>
    public bool IsAnythingCached => ComputePaths() && File.Exists(_cachedPath);

    private static Preferences Preferences => World.Current.Application.Preferences;

    private string StampKey => _fileData!.filePath!;

    private bool HasHash => !string.IsNullOrEmpty(_fileData?.hash);

    private string RequestedVersion => HasHash ? _fileData!.hash! : _fileData!.fileVersion.ToString(CultureInfo.InvariantCulture);

    private string CachedVersion => HasHash
        ? Preferences.GetString(StampKey, "no-cache")
        : Preferences.GetInt(StampKey, -1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Ends the request with an error, making sure no shared download waits on it.</summary>
    public override void SetError(string error)
    {
        ReleaseDownload(succeeded: false);
        base.SetError(error);
    }

    public void ClearCache()
    {
        if (!ComputePaths())
        {
            return;
        }

        if (File.Exists(_cachedPath))
        {
            File.Delete(_cachedPath);
        }

        Preferences.DeleteKey(StampKey);
    }

    public void CancelCurrentRequest()
    {
        if (_request is not null)
        {
            _request.Dispose();
            _request = null;
        }

        DeleteTemporary();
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
        if (!ComputePaths())
        {
            Fail("Download Error");
            yield break;
        }

        var controller = RequestController.Instance;
        var latest = IsLatestCached;
        string address;
        bool remote;
        if (_forceDownload || !latest)
        {
            address = _remoteUrl;
            remote = true;
        }
        else if (_type is HandlerType.File or HandlerType.Bundle)
        {
            if (_type == HandlerType.File)
            {
                Log.Info("[GenericFileRequest] No Download Needed");
            }

            Deliver(new DownloadResult(filePath: _cachedPath));
            yield break;
        }
        else
        {
            address = RequestController.FormatPathToUrl(_cachedPath);
            remote = false;
        }

        if (latest || address.Contains("file://", StringComparison.Ordinal) || IsReachable(controller, address))
        {
            Log.Info(string.Format(
                CultureInfo.InvariantCulture,
                "[GenericFileRequest] Downloading File: {0}\nisCached: {1}\nrequestedVersion: {2}\ncachedVersion: {3}",
                Log.Url(address),
                latest ? "True" : "False",
                RequestedVersion,
                CachedVersion));
            if (remote && controller.ActiveDownloads.TryGetValue(_cachedPath, out var running) && running.Owner != this)
            {
                // Another request is fetching this very file: wait for it, then read what it cached.
                while (!running.IsFinished)
                {
                    yield return null;
                }

                if (running.Succeeded && IsLatestCached)
                {
                    remote = false;
                    if (_type is HandlerType.File or HandlerType.Bundle)
                    {
                        Deliver(new DownloadResult(filePath: _cachedPath));
                        yield break;
                    }

                    address = RequestController.FormatPathToUrl(_cachedPath);
                    yield return Transfer(address, remote);
                }
                else if (running.Succeeded)
                {
                    yield return Transfer(address, remote);
                }
                else
                {
                    _succeeded = false;
                }
            }
            else
            {
                yield return Transfer(address, remote);
            }
        }
        else if (_requireLatest || (!IsAnythingCached && !HasBuiltinCopy(out _)))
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
            if (!_requireLatest && IsAnythingCached)
            {
                var older = RequestController.FormatPathToUrl(_cachedPath);
                Log.Info($"[GenericFileRequest] Loading cached copy: {older} cachedVersion: {CachedVersion}");
                if (_type is HandlerType.File or HandlerType.Bundle)
                {
                    // The copy already lies where the result points; nothing to read or write.
                    Deliver(new DownloadResult(filePath: _cachedPath));
                    yield break;
                }

                failureText = null;
                yield return Transfer(older, remote: false);
            }
        }

        if (!_succeeded && !_requireLatest && HasBuiltinCopy(out var builtinPath))
        {
            // Nothing cached and no server: the copy built into the application stands in until a download succeeds.
            Log.Info("[GenericFileRequest] Loading built-in copy: " + Log.Url(_bakedPath));
            if (_type is HandlerType.File or HandlerType.Bundle)
            {
                Deliver(new DownloadResult(filePath: builtinPath));
                yield break;
            }

            failureText = null;
            yield return Transfer(_bakedPath, remote: false);
        }

        if (!_succeeded)
        {
            Fail(failureText ?? "Download Error");
            yield break;
        }

        var result = ResultOf(_request!);
        if (remote && !Store(result, out result))
        {
            Fail("Download Error");
            yield break;
        }

        Deliver(result);
    }

    /// <summary>
    /// One transfer with stall detection: the transfer fails when no byte arrives for longer than
    /// the time-out (0 or less: none), counted in frame time; a slow transfer that keeps moving
    /// never times out.
    /// </summary>
    public IEnumerator SendRequestAndWait()
    {
        _succeeded = false;
        _didTimeout = false;
        var sinceProgress = 0f;
        var lastBytes = 0L;
        var request = _request!;
        if (!request.IsSent)
        {
            request.Send(World.Current.MainThread);
        }

        while (true)
        {
            if (request.IsDone)
            {
                _succeeded = !_didTimeout && request.Succeeded;
                if (!_succeeded)
                {
                    NoteFailure(request);
                }

                yield break;
            }

            if (_didTimeout)
            {
                TransferError = $"no progress for {_timeout.ToString("0.###", CultureInfo.InvariantCulture)} s";
                Log.Warning($"[GenericFileRequest] {TransferError}: {Log.Url(request.Url)}");
                yield break;
            }

            var bytes = request.BytesReceived;
            var length = request.ContentLength;

            // A whole body being decoded is not a stall.
            if (bytes > lastBytes || (length >= 0 && bytes >= length))
            {
                sinceProgress = 0f;
            }
            else
            {
                sinceProgress += World.Current.Time.UnscaledDelta;
            }

            lastBytes = bytes;
            _didTimeout = _timeout > 0f && sinceProgress > _timeout;
            SetProgress(request.DownloadProgress);
            yield return null;
        }
    }

    /// <summary>A typed request's check of a body (does it parse?): the failure text, or null.</summary>
    internal Func<DownloadResult, string?>? BodyCheck { get; set; }

    /// <summary>Checks a successful body before anything is stored or delivered; the failure text, or null.</summary>
    protected virtual string? CheckBody(DownloadResult result) => BodyCheck?.Invoke(result);

    private static bool IsFetchable(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || IsBuiltinFile(uri));

    private static bool IsReachable(RequestController controller, string address) =>
        (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback) || controller.IsNetworkReachable();

    private static string ShortHash(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest[..4]);
    }

    private static string LastSegment(Uri uri)
    {
        var path = uri.AbsolutePath.TrimEnd('/');
        var segment = path[(path.LastIndexOf('/') + 1)..];
        return segment.Length == 0 ? "index" : segment;
    }

    /// <summary>
    /// A <c>file://</c> address is read only inside the built-in data folder (the shipped copies that
    /// <see cref="RequestController.GetBakedUrl"/> names); data never reaches other local files.
    /// </summary>
    private static bool IsBuiltinFile(Uri uri)
    {
        if (!uri.IsFile || !string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            return false;
        }

        var root = RequestController.Instance.World.Application.Folders.BuiltinDataPath;
        var relative = Path.GetRelativePath(root, Path.GetFullPath(uri.LocalPath));
        return SafePath.TryCombine(root, relative, out _);
    }

    /// <summary>A relative path from data is usable when it, and what it means once percent-decoded, stays inside the cache.</summary>
    private static bool IsSafeRelative(string root, string path)
    {
        var decoded = path;
        for (var i = 0; i < 3; i++)
        {
            if (!SafePath.TryCombine(root, decoded, out _))
            {
                return false;
            }

            var next = Uri.UnescapeDataString(decoded);
            if (next == decoded)
            {
                return true;
            }

            decoded = next;
        }

        return SafePath.TryCombine(root, decoded, out _);
    }

    private bool ComputePaths()
    {
        if (pathsComputed)
        {
            return pathsUsable;
        }

        pathsComputed = true;
        var filePath = _fileData?.filePath;
        if (string.IsNullOrEmpty(filePath))
        {
            Log.Error("[GenericFileRequest] The file has no path");
            return false;
        }

        string cacheName;
        string bakedName;
        if (filePath.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(filePath, UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !IsBuiltinFile(uri)))
            {
                Log.Error($"[GenericFileRequest] Refused the address {Log.Url(filePath)}: only http and https are fetched");
                return false;
            }

            _remoteUrl = filePath;
            bakedName = LastSegment(uri);

            // Different addresses ending in the same name must not share a cached file.
            cacheName = ShortHash(filePath) + "_" + bakedName;
        }
        else
        {
            var root = RequestController.Instance.CacheFolder;
            if (!IsSafeRelative(root, filePath))
            {
                Log.Error($"[GenericFileRequest] Refused a path outside the cache: {filePath}");
                return false;
            }

            _remoteUrl = RequestController.GetServerUrl(filePath);
            cacheName = filePath;
            bakedName = filePath;
        }

        if (RequestController.GetCachedPath(cacheName) is not { } cached)
        {
            return false;
        }

        _cachedPath = cached;
        _bakedPath = RequestController.GetBakedUrl(bakedName) ?? string.Empty;
        pathsUsable = true;
        return true;
    }

    /// <summary>The data says a copy is built into the application, and it is there.</summary>
    private bool HasBuiltinCopy(out string path)
    {
        path = string.Empty;
        if (_fileData is not { includeInBuild: true } || string.IsNullOrEmpty(_bakedPath)
            || !Uri.TryCreate(_bakedPath, UriKind.Absolute, out var uri) || !uri.IsFile || !File.Exists(uri.LocalPath))
        {
            return false;
        }

        path = uri.LocalPath;
        return true;
    }

    /// <summary>Makes and runs one transfer of the address; a remote one of a shared path is registered for others to join.</summary>
    private IEnumerator Transfer(string address, bool remote)
    {
        var controller = RequestController.Instance;
        var settings = controller.serverSettings;
        CancelCurrentRequest();
        failureText = null;
        if (remote && !IsFetchable(address))
        {
            // Without a content address a server path would read as a local file of the same name.
            TransferError = "no content server is configured";
            Log.Debug($"[GenericFileRequest] Cannot fetch {Log.Url(address)}: {TransferError}");
            _succeeded = false;
            yield break;
        }

        var request = new WebRequest(address)
        {
            Transport = controller.Transport,
            ConnectTimeout = settings.ConnectTimeout,
            Timeout = settings.TransferTimeout,
        };
        var name = PictureName;
        switch (_type)
        {
            case HandlerType.File:
            case HandlerType.Bundle:
                temporaryPath = Path.Combine(Path.GetDirectoryName(_cachedPath)!, $".{Path.GetFileName(_cachedPath)}.{Guid.NewGuid():N}.part");
                request.DownloadPath = temporaryPath;
                break;
            case HandlerType.Texture:
                request.Decode = bytes => PictureDecoder.Decode(bytes, name);
                break;
            case HandlerType.AudioClip:
                request.Decode = bytes => SoundDecoder.Decode(bytes, name);
                break;
        }

        _request = request;
        if (remote && !controller.ActiveDownloads.ContainsKey(_cachedPath))
        {
            ownDownload = new SharedDownload(_cachedPath, this);
            controller.ActiveDownloads[_cachedPath] = ownDownload;
        }

        yield return SendRequestAndWait();
        if (_succeeded)
        {
            var check = _type == HandlerType.Bundle ? CheckPackage(temporaryPath!) : CheckBody(ResultOf(request));
            if (check is not null)
            {
                Log.Warning($"[GenericFileRequest] {Log.Url(address)} is not usable: {check}");
                failureText = check;
                TransferError = check;
                _succeeded = false;
            }
        }
    }

    private string PictureName
    {
        get
        {
            var address = _remoteUrl;
            return Uri.TryCreate(address, UriKind.Absolute, out var uri)
                ? Uri.UnescapeDataString(LastSegment(uri))
                : address[(address.LastIndexOf('/') + 1)..];
        }
    }

    /// <summary>A package file counts as downloaded only when it opens as a content package.</summary>
    private static string? CheckPackage(string path)
    {
        try
        {
            using var package = ContentPackage.Open(path, RequestController.Instance.PackageOptions);
            return null;
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            // The refusal says what is wrong with the package; the request's error stays the download error.
            Log.Error("[GenericFileRequest] The package was refused: " + e.Message);
            return "Download Error";
        }
    }

    private void NoteFailure(WebRequest request)
    {
        Log.Warning($"[GenericFileRequest] {Log.Url(request.Url)}: {request.Error}");
        TransferError = request.Error;
        if (request.Result == WebRequestResult.DataError)
        {
            failureText = _type switch
            {
                HandlerType.Texture => TextureRequest.FailureText,
                HandlerType.AudioClip => AudioClipRequest.FailureText,
                _ => null,
            };
        }
    }

    private DownloadResult ResultOf(WebRequest request) => new(
        request.Data,
        request.Decoded as Texture2D,
        request.Decoded as SoundClip,
        _type is HandlerType.File or HandlerType.Bundle ? temporaryPath : null);

    /// <summary>Puts a remote download in the cache and stamps it; the stamp only follows a saved file.</summary>
    private bool Store(DownloadResult downloaded, out DownloadResult result)
    {
        result = downloaded;
        var file = _fileData!;
        var saved = false;
        if (_type is HandlerType.File or HandlerType.Bundle)
        {
            try
            {
                AtomicFile.Replace(temporaryPath!, _cachedPath);
                temporaryPath = null;
                saved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Exception caught in process: {0}", e.Message));
                return false;
            }

            result = new DownloadResult(filePath: _cachedPath);
            if (!_useCache)
            {
                ReleaseDownload(succeeded: true);
                return true;
            }

            Log.Info(_type == HandlerType.File
                ? $"[GenericFileRequest] File Saved. hash: {file.hash} version: {file.fileVersion} to: {_cachedPath}"
                : $"[GenericFileRequest] Package kept in the cache. hash: {file.hash} version: {file.fileVersion} to: {_cachedPath}");
        }
        else if (_useCache)
        {
            Log.Info($"[GenericFileRequest] Saving cache. hash: {file.hash} version: {file.fileVersion} to: {_cachedPath}");
            saved = SaveFile(_cachedPath, downloaded.Data);
        }

        if (_useCache && saved)
        {
            if (HasHash)
            {
                Preferences.SetString(StampKey, file.hash!);
            }
            else
            {
                Preferences.SetInt(StampKey, file.fileVersion);
            }
        }

        // Waiting requests see whether the cache now holds the latest copy themselves.
        ReleaseDownload(succeeded: true);
        return true;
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
        if (ownDownload is not { } own)
        {
            return;
        }

        ownDownload = null;
        own.Finish(succeeded);
        var downloads = RequestController.Instance.ActiveDownloads;
        if (downloads.TryGetValue(own.CachedPath, out var current) && current == own)
        {
            downloads.Remove(own.CachedPath);
        }
    }

    private void DeleteTemporary()
    {
        if (temporaryPath is null)
        {
            return;
        }

        try
        {
            File.Delete(temporaryPath);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        temporaryPath = null;
    }
}
