using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// A checked download kept aside of the cache, for a file that counts only together with another
/// (a dataset's description and data file): whoever receives it commits it into the cache, and
/// stamps it, once the pair has passed its own check, or discards it.
/// </summary>
internal sealed class HeldDownload(string temporaryPath, Action<string> commit)
{
    private bool _settled;

    /// <summary>Where the checked body lies until it is committed.</summary>
    public string TemporaryPath { get; } = temporaryPath;

    /// <summary>Moves the body over the cached copy and stamps it.</summary>
    public void Commit()
    {
        if (_settled)
        {
            return;
        }

        _settled = true;
        commit(TemporaryPath);
    }

    /// <summary>Deletes the body; the cached copy stays as it was.</summary>
    public void Discard()
    {
        if (_settled)
        {
            return;
        }

        _settled = true;
        try
        {
            File.Delete(TemporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[GenericFileRequest] Could not remove {TemporaryPath}: {e.Message}");
        }
    }
}
