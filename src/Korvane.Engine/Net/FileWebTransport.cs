/*
 * Copies a local file into a transfer in chunks, with the same reporting steps as a network
 * download. Start queues RunAsync on the thread pool and returns at once. RunAsync announces the
 * length, passes each chunk through a TransferBody that applies the size limit, and ends by
 * completing the transfer. Failures it handles discard the partial body before they are reported.
 */
namespace Korvane.Engine;

/// <summary>
/// <c>file://</c> addresses: the built-in data folder and cached copies. Reads on the thread pool
/// like a network transfer, so that callers see one behaviour.
/// </summary>
public sealed class FileWebTransport : IWebTransport
{
    private const int ChunkSize = 128 * 1024;

    public void Start(WebTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        _ = Task.Run(() => RunAsync(transfer));
    }

    private static async Task RunAsync(WebTransfer transfer)
    {
        var path = transfer.Uri.LocalPath;
        if (transfer.Method != "GET")
        {
            transfer.Complete(WebRequestResult.ConnectionError, $"{transfer.Method} is not possible on a local file");
            return;
        }

        if (!File.Exists(path))
        {
            transfer.Complete(WebRequestResult.ConnectionError, $"Cannot open {path}: no such file");
            return;
        }

        TransferBody? body = null;
        try
        {
            // A bufferSize of 0 turns off the stream's own buffering, since the loop already reads
            // in large chunks.
            var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
            await using (source.ConfigureAwait(false))
            {
                var length = source.Length;
                // A file has no HTTP status, so 0 is reported, with no headers.
                transfer.SetResponse(0, new Dictionary<string, string>(), length);
                body = new TransferBody(transfer, length, keepInMemory: false, transfer.MaxBodyBytes);
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = await source.ReadAsync(buffer, transfer.Cancellation).ConfigureAwait(false)) > 0)
                {
                    await body.WriteAsync(buffer.AsMemory(0, read), transfer.Cancellation).ConfigureAwait(false);
                }
            }

            var data = await body.FinishAsync().ConfigureAwait(false);
            transfer.CompleteWithBody(data);
        }
        catch (BodyTooLargeException e)
        {
            // BodyTooLargeException is an IOException, so this handler must stay ahead of the
            // general one, which would report ConnectionError.
            body?.Discard();
            transfer.Complete(WebRequestResult.TooLarge, e.Message);
        }
        catch (OperationCanceledException)
        {
            body?.Discard();
            transfer.Complete(WebRequestResult.Aborted, "Request aborted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            body?.Discard();
            // InvalidDataException is not an IOException and needs its own place in the filter.
            transfer.Complete(e is InvalidDataException ? WebRequestResult.DataError : WebRequestResult.ConnectionError, e.Message);
        }
        finally
        {
            body?.Dispose();
        }
    }
}
