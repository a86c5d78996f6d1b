namespace Korvane.Engine;

/// <summary>
/// Where a transfer's body goes while it arrives: a file (<see cref="WebTransfer.DownloadPath"/>)
/// or memory, sized up front when the length is known. A body that would pass the memory limit
/// fails the transfer instead of exhausting memory.
/// </summary>
internal sealed class TransferBody : IDisposable
{
    /// <summary>A larger announced length is not trusted with memory before its bytes arrive.</summary>
    private const long PreallocateLimit = 64L * 1024 * 1024;

    private readonly WebTransfer transfer;
    private readonly long limit;
    private FileStream? file;
    private MemoryStream? memory;
    private byte[]? exact;
    private long written;

    public TransferBody(WebTransfer transfer, long announcedLength, bool keepInMemory, long memoryLimit)
    {
        this.transfer = transfer;
        limit = memoryLimit;
        if (!keepInMemory && transfer.DownloadPath is { } path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous);
        }
        else if (announcedLength >= 0 && announcedLength <= Math.Min(Math.Min(limit, Array.MaxLength), PreallocateLimit))
        {
            exact = new byte[announcedLength];
        }
        else if (announcedLength > Math.Min(limit, Array.MaxLength))
        {
            throw new InvalidDataException($"The body of {announcedLength} bytes is larger than the {limit} bytes allowed in memory");
        }
        else
        {
            memory = new MemoryStream();
        }
    }

    public long Written => written;

    public async ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        if (file is not null)
        {
            await file.WriteAsync(chunk, token).ConfigureAwait(false);
        }
        else if (exact is not null)
        {
            if (written + chunk.Length > exact.Length)
            {
                throw new InvalidDataException("The body is longer than announced");
            }

            chunk.Span.CopyTo(exact.AsSpan((int)written));
        }
        else
        {
            if (written + chunk.Length > Math.Min(limit, Array.MaxLength))
            {
                throw new InvalidDataException($"The body is larger than the {limit} bytes allowed in memory");
            }

            memory!.Write(chunk.Span);
        }

        written += chunk.Length;
        transfer.AddReceived(chunk.Length);
    }

    /// <summary>The complete body (memory), or null for a file, which is flushed and closed.</summary>
    public async ValueTask<byte[]?> FinishAsync()
    {
        if (file is not null)
        {
            await file.FlushAsync().ConfigureAwait(false);
            await file.DisposeAsync().ConfigureAwait(false);
            file = null;
            return null;
        }

        if (exact is not null)
        {
            return written == exact.Length ? exact : exact.AsSpan(0, (int)written).ToArray();
        }

        return memory!.ToArray();
    }

    /// <summary>Closes and removes a partly written file.</summary>
    public void Discard()
    {
        if (file is not null)
        {
            file.Dispose();
            file = null;
            TryDelete(transfer.DownloadPath!);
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
