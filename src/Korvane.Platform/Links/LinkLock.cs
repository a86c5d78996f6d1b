namespace Korvane.Platform.Links;

/// <summary>
/// The lock file beside the socket, held while a player checks the socket and takes its place, so
/// that two players starting together never both decide that the other's fresh socket is stale.
/// </summary>
internal static class LinkLock
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>The held lock (dispose to release it), or null with the reason when it cannot be had.</summary>
    public static FileStream? Take(LinkEndpoint endpoint, out string? problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            problem = "links between players need Linux";
            return null;
        }

        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock of the whole file on Linux.
                var stream = new FileStream(endpoint.LockPath, new FileStreamOptions
                {
                    Mode = FileMode.OpenOrCreate,
                    Access = FileAccess.ReadWrite,
                    Share = FileShare.None,
                    UnixCreateMode = LinkEndpoint.PrivateSocketMode,
                });
                problem = null;
                return stream;
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{endpoint.LockPath}: {e.Message}";
                return null;
            }
        }
    }
}
