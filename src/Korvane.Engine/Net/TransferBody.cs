namespace Korvane.Engine;

/// <summary>
/// Where a transfer's body goes while it arrives: a file (<see cref="WebTransfer.DownloadPath"/>)
/// or memory, sized up front when the length is known. A body that would pass the transfer's limit
/// (<see cref="WebTransfer.MaxBodyBytes"/>) is cut off there and fails the transfer, whether it is
/// kept in memory or written to a file, so an endless body fills neither memory nor the disk.
/// </summary>
internal sealed class TransferBody : IDisposable
{
    /// <summary>A larger announced length is not trusted with memory before its bytes arrive.</summary>
    private const long PreallocateLimit = 64L * 1024 * 1024;

    private readonly WebTransfer _transfer;
    private readonly long _limit;
    private FileStream? _file;
    private MemoryStream? _memory;
    private byte[]? _exact;
    private long _written;

    public TransferBody(WebTransfer transfer, long announcedLength, bool keepInMemory, long limit)
    {
        _transfer = transfer;
        _limit = keepInMemory || transfer.DownloadPath is null ? Math.Min(limit, Array.MaxLength) : limit;

        // An announced length past the limit is refused before a byte of it is taken.
        if (announcedLength > _limit)
        {
            throw new BodyTooLargeException(announcedLength, _limit);
        }

        if (!keepInMemory && transfer.DownloadPath is { } path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous);
        }
        else if (announcedLength >= 0 && announcedLength <= PreallocateLimit)
        {
            _exact = new byte[announcedLength];
        }
        else
        {
            _memory = new MemoryStream();
        }
    }

    public long Written => _written;

    public async ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        if (_written + chunk.Length > _limit)
        {
            // Cut off at the limit: the rest of an endless or oversized body is never taken.
            throw new BodyTooLargeException(-1, _limit);
        }

        if (_file is not null)
        {
            await _file.WriteAsync(chunk, token).ConfigureAwait(false);
        }
        else if (_exact is not null)
        {
            if (_written + chunk.Length > _exact.Length)
            {
                throw new InvalidDataException("The body is longer than announced");
            }

            chunk.Span.CopyTo(_exact.AsSpan((int)_written));
        }
        else
        {
            _memory!.Write(chunk.Span);
        }

        _written += chunk.Length;
        _transfer.AddReceived(chunk.Length);
    }

    /// <summary>The complete body (memory), or null for a file, which is flushed and closed.</summary>
    public async ValueTask<byte[]?> FinishAsync()
    {
        if (_file is not null)
        {
            await _file.FlushAsync().ConfigureAwait(false);
            await _file.DisposeAsync().ConfigureAwait(false);
            _file = null;
            return null;
        }

        if (_exact is not null)
        {
            return _written == _exact.Length ? _exact : _exact.AsSpan(0, (int)_written).ToArray();
        }

        return _memory!.ToArray();
    }

    /// <summary>Closes and removes a partly written file.</summary>
    public void Discard()
    {
        if (_file is not null)
        {
            _file.Dispose();
            _file = null;
            TryDelete(_transfer.DownloadPath!);
        }
    }

    public void Dispose() => Discard();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
