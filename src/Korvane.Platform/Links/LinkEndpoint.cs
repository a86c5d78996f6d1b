using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.Platform.Links;

/// <summary>
/// Where the running player listens for links: a Unix domain socket in a folder only this user may
/// enter, the user's runtime folder (<c>$XDG_RUNTIME_DIR/korvane</c>) or else a private folder
/// under the temporary folder. Each persistent data folder has a socket of its own, so that a link
/// goes to the player working on the same data (and parallel runs with their own data never meet).
/// </summary>
public sealed class LinkEndpoint
{
    /// <summary>Read, write and enter for the owner alone.</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Read and write for the owner alone.</summary>
    public const UnixFileMode PrivateSocketMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public LinkEndpoint(string folder, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Folder = folder;
        SocketPath = Path.Combine(folder, name + ".sock");
        LockPath = Path.Combine(folder, name + ".lock");
    }

    /// <summary>The private folder the socket lives in.</summary>
    public string Folder { get; }

    public string SocketPath { get; }

    /// <summary>Held while a player checks for a live socket and takes the place of a stale one.</summary>
    public string LockPath { get; }

    /// <summary>
    /// The endpoint of the player whose persistent data folder is <paramref name="persistentDataPath"/>,
    /// in <paramref name="runtimeFolder"/> (default: <c>$XDG_RUNTIME_DIR</c> when it is set to a
    /// rooted path, else the temporary folder with a folder per user).
    /// </summary>
    public static LinkEndpoint ForDataFolder(string persistentDataPath, string? runtimeFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath));
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16];
        return new LinkEndpoint(FolderIn(runtimeFolder), "links-" + digest);
    }

    /// <summary>
    /// Makes the folder when it is missing and checks it is this user's, not a link, and closed to
    /// everyone else (a folder of ours with a wider mode is narrowed). Null when it can be used;
    /// otherwise why not, and nothing must be put there.
    /// </summary>
    public string? PrepareFolder()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "links between players need Linux";
        }

        try
        {
            if (LinkNative.Owner(Folder) is null)
            {
                Directory.CreateDirectory(Folder, PrivateFolderMode);
            }

            var owner = LinkNative.Owner(Folder);
            if (owner is not { } found)
            {
                return $"{Folder} could not be made";
            }

            if ((found.Mode & 0xF000) != 0x4000)
            {
                return $"{Folder} is not a folder (a link or another kind of file is there)";
            }

            if (found.Owner != LinkNative.UserId())
            {
                return string.Create(CultureInfo.InvariantCulture, $"{Folder} belongs to the user {found.Owner}, not to this one");
            }

            if ((found.Mode & 0x1FF) != (int)PrivateFolderMode)
            {
                File.SetUnixFileMode(Folder, PrivateFolderMode);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{Folder}: {e.Message}";
        }
    }

    private static string FolderIn(string? runtimeFolder)
    {
        if (!string.IsNullOrEmpty(runtimeFolder))
        {
            return Path.Combine(runtimeFolder, "korvane");
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime))
        {
            return Path.Combine(runtime, "korvane");
        }

        // The temporary folder is everyone's: the folder carries the user's id, and is checked to be ours.
        return Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"korvane-{LinkNative.UserId()}"));
    }
}
