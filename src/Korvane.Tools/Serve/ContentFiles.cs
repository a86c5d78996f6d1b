using Korvane.Engine;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Korvane.Tools.Serve;

/// <summary>
/// The files a content folder serves: only its own regular files. A path with a segment that
/// starts with a dot (hidden files and folders such as <c>.git/</c>, temporary ".part" files,
/// "." and "..") is not found, nor is one that a link leads out of the folder, nor a named pipe, a
/// device or a folder. Folders are never listed.
/// </summary>
internal sealed class ContentFiles(string root) : IFileProvider
{
    private readonly string _root = Path.GetFullPath(root);

    public IFileInfo GetFileInfo(string subpath)
    {
        var relative = (subpath ?? string.Empty).TrimStart('/');
        if (relative.Length == 0 || relative.Split('/', '\\').Any(s => s.Length == 0 || s.StartsWith('.'))
            || !SafePath.TryCombine(_root, relative, out var path) || !RegularFile.Exists(path))
        {
            return new NotFoundFileInfo(subpath ?? string.Empty);
        }

        // A link's own length and time are not its file's.
        var file = new FileInfo(path);
        return new ServedFile(file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? file);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>A file opened only as a regular file, so that one swapped for a pipe after the check is not waited on.</summary>
    private sealed class ServedFile(FileInfo file) : IFileInfo
    {
        public bool Exists => true;

        public long Length => file.Length;

        // None, so that the server streams through CreateReadStream rather than opening the path itself.
        public string? PhysicalPath => null;

        public string Name => file.Name;

        public DateTimeOffset LastModified => file.LastWriteTimeUtc;

        public bool IsDirectory => false;

        public Stream CreateReadStream() => RegularFile.OpenRead(file.FullName, long.MaxValue);
    }
}
