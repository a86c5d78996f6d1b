using System.Collections;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// One HTTP transfer of a file request: the web request (through the controller's transport and
/// time-outs), kept in memory, decoded as it arrives, or written aside of the cached copy into a
/// temporary file; its run under the stall watch; and what becomes of the temporary file (moved
/// into the cache, or deleted with the transfer).
/// </summary>
internal sealed class FileTransfer : IDisposable
{
    private readonly WebRequest _request;
    private readonly World _world;
    private readonly RequestController _controller;
    private DownloadResult? _result;

    public FileTransfer(string address, RequestController controller)
    {
        var settings = controller.ServerSettings;
        _world = controller.World;
        _controller = controller;
        _request = new WebRequest(address)
        {
            Transport = controller.Transport,
            ConnectTimeout = settings.ConnectTimeout,

            // The address was checked by the request; every address a redirect leads to is checked here by the same rule.
            AddressCheck = static uri => uri.IsFile ? null : AddressRule.Problem(uri),
        };
    }

    public string Url => _request.Url;

    /// <summary>The file the body is written to until it is moved into the cache; null for a body kept in memory.</summary>
    public string? TemporaryPath { get; private set; }

    /// <summary>The transfer ended with the whole body and within the stall limit.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The transfer went without a byte for longer than the stall limit.</summary>
    public bool DidTimeout { get; private set; }

    /// <summary>The transfer itself ended (with or without success), rather than being given up as stalled.</summary>
    public bool IsDone => _request.IsDone;

    /// <summary>What the failed transfer said (status, network or decoding failure).</summary>
    public string? Error => _request.Error;

    /// <summary>The body arrived but could not be decoded.</summary>
    public bool IsDataError => _request.Result == WebRequestResult.DataError;

    /// <summary>What the transfer brought: the bytes, the decoded picture or sound, or the temporary file; read once it has succeeded.</summary>
    public DownloadResult Result => _result ??= new(_request.Data, _request.Decoded as Texture2D, _request.Decoded as SoundClip, TemporaryPath);

    /// <summary>
    /// Writes the body to a temporary file in the cached copy's folder instead of keeping it in
    /// memory. Its name carries the process, so that one left by a process that was killed is
    /// known for a leftover (<see cref="PartialFiles"/>).
    /// </summary>
    public void WriteAside(string cachedPath)
    {
        TemporaryPath = PartialFiles.NameBeside(cachedPath);
        _request.DownloadPath = TemporaryPath;
        _controller.WritingAside(this);
    }

    /// <summary>The most the whole transfer may take, however it trickles (seconds; 0 or less: no limit).</summary>
    public void LimitTime(float seconds) => _request.Timeout = seconds;

    /// <summary>Takes no more than this many bytes: a longer body is cut off and fails (the data's size of a remote file).</summary>
    public void Limit(long bytes) => _request.MaxBodyBytes = bytes;

    /// <summary>The temporary file, which from now on is the caller's to move or delete; null for a body kept in memory.</summary>
    public string? TakeTemporary()
    {
        var path = TemporaryPath;
        TemporaryPath = null;
        _controller.DoneWritingAside(this);
        return path;
    }

    /// <summary>Decodes the body once it has arrived (off the main thread); a failure is a data error.</summary>
    public void DecodeWith(Func<byte[], object> decode) => _request.Decode = decode;

    /// <summary>
    /// Sends the request and waits for it, frame by frame, reporting its progress; gives up once it
    /// has gone without a byte for longer than the stall limit (0 or less: waits for ever), counted
    /// in frame time. Reads of local files are not watched.
    /// </summary>
    public IEnumerator Run(float stallLimit, Action<float> progress)
    {
        Succeeded = false;
        DidTimeout = false;
        // Only the network stalls: a local copy read slowly by a busy machine is still coming.
        var watch = new StallWatch(_request.Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? 0f : stallLimit);
        if (!_request.IsSent)
        {
            _request.Send(_world.MainThread);
        }

        while (true)
        {
            if (_request.IsDone)
            {
                Succeeded = !DidTimeout && _request.Succeeded;
                yield break;
            }

            if (DidTimeout)
            {
                yield break;
            }

            DidTimeout = watch.Note(_request.BytesReceived, _request.ContentLength, _world.Time.UnscaledDelta);
            progress(_request.DownloadProgress);
            yield return null;
        }
    }

    /// <summary>Moves the temporary file over the cached copy (atomically); it is no longer this transfer's to delete.</summary>
    public void MoveInto(string cachedPath)
    {
        AtomicFile.Replace(TemporaryPath!, cachedPath);
        TemporaryPath = null;
        _controller.DoneWritingAside(this);
    }

    /// <summary>Aborts the transfer if it still runs and deletes its temporary file.</summary>
    public void Dispose()
    {
        _request.Dispose();
        _controller.DoneWritingAside(this);
        if (TemporaryPath is null)
        {
            return;
        }

        try
        {
            File.Delete(TemporaryPath);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        TemporaryPath = null;
    }
}
