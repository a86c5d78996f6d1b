/*
 * Saves captures into the user's gallery folders and hands files to the desktop's opener, for
 * whichever object carries the component. The public methods read settings and world on the
 * calling thread, wrap the file work in a delegate, and pass it to Run (saves) or Share (shares),
 * which execute it on a pool thread. IO, access and media errors thrown by that delegate become
 * the failure callback. Callbacks and the last saved or shared path are posted back to the main
 * thread.
 */
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.Platform.Pictures;

namespace Korvane.Media;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>
/// The desktop's gallery and share: saving writes the photo (PNG or JPEG) or copies the video
/// into the user's pictures or videos folder (<see cref="MediaFolders.Gallery"/>), through a
/// temporary file renamed into place; sharing hands the file (a photo written first under the
/// persistent folder) to the desktop's opener, or opens its folder. Files are written off the
/// main thread; the outcome comes back on it.
/// </summary>
public sealed class NAT_ShareController : Component, ISharerBehaviour, IGalleryBehaviour
{
    public PictureFormat PhotoFormat { get; set; } = PictureFormat.Png;

    /// <summary>Sharing opens the file's folder rather than the file itself.</summary>
    public bool ShareOpensFolder { get; set; }

    public FileOpener Opener { get; set; } = new();

    /// <summary>Where the gallery of a kind ("PICTURES", "VIDEOS") is for an album; the user's folders by default.</summary>
    public Func<string, string?, string?> GalleryFolder { get; set; } = DefaultGallery;

    /// <summary>The file the last successful save wrote.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>The file the last share handed over.</summary>
    public string? LastSharedPath { get; private set; }

    public void SaveImage(Texture2D picture, Action onSuccess, Action onFailed, string? albumName)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Log.Info("[NAT_ShareController] SaveImage: " + picture.Name + " albumName: " + albumName);
        // Folder, format and product name are read here, before Run, so the worker uses fixed
        // copies and a later change of the settings cannot alter a save under way.
        var folder = GalleryFolder("PICTURES", albumName);
        var format = PhotoFormat;
        var product = World.Application.Identity.ProductName;
        Run(
            () =>
            {
                if (folder is null)
                {
                    // Thrown inside the delegate rather than before it, so that Run's catch turns
                    // it into onFailed like a disk error.
                    throw new IOException("there is no pictures folder (no home folder)");
                }

                Directory.CreateDirectory(folder);
                var path = MediaFolders.NewFile(folder, product, PictureEncoder.Extension(format));
                AtomicFile.WriteAllBytes(path, PictureEncoder.Encode(picture, format));
                return path;
            },
            path => LastSavedPath = path,
            onSuccess,
            onFailed,
            "SaveImage");
    }

    public void SaveVideo(string videoURL, Action onSuccess, Action onFailed, string? albumName)
    {
        Log.Info("[NAT_ShareController] SaveVideo: " + videoURL + " albumName: " + albumName);
        var source = (videoURL ?? string.Empty).Replace("file://", string.Empty, StringComparison.Ordinal);
        var folder = GalleryFolder("VIDEOS", albumName);
        var product = World.Application.Identity.ProductName;
        Run(
            () =>
            {
                if (folder is null)
                {
                    throw new IOException("there is no videos folder (no home folder)");
                }

                if (!File.Exists(source))
                {
                    throw new IOException("there is no video at " + source);
                }

                Directory.CreateDirectory(folder);
                // The video keeps its own file name if that is free in the folder; otherwise
                // NewFile makes a name from the product, with the source's extension.
                var path = Path.Combine(folder, Path.GetFileName(source));
                if (File.Exists(path))
                {
                    path = MediaFolders.NewFile(folder, product, Path.GetExtension(source));
                }

                // The temporary file lies in the target folder, so the final move is a rename
                // within it and a half-copied video does not appear under its final name. For
                // clip.mp4 it is .clip.mp4.tmp.
                var temporary = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp");
                try
                {
                    File.Copy(source, temporary, overwrite: true);
                    // Without an overwrite argument the move throws if the target has appeared
                    // since the check above, so an existing video is not replaced.
                    File.Move(temporary, path);
                }
                catch
                {
                    // Removes the partial copy, then rethrows so that Run still reports the
                    // failure.
                    File.Delete(temporary);
                    throw;
                }

                return path;
            },
            path => LastSavedPath = path,
            onSuccess,
            onFailed,
            "SaveVideo");
    }

    public void ShareImage(Texture2D picture, Action onSuccess, Action onFailed)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var folder = Path.Combine(World.Application.Folders.PersistentDataPath, "shared");
        var format = PhotoFormat;
        var product = World.Application.Identity.ProductName;
        Share(
            () =>
            {
                Directory.CreateDirectory(folder);
                var path = MediaFolders.NewFile(folder, product, PictureEncoder.Extension(format));
                AtomicFile.WriteAllBytes(path, PictureEncoder.Encode(picture, format));
                return path;
            },
            onSuccess,
            onFailed);
    }

    public void ShareVideo(string pathUrl, Action onSuccess, Action onFailed)
    {
        var path = (pathUrl ?? string.Empty).Replace("file://", string.Empty, StringComparison.Ordinal);
        // The existence test runs in the worker, inside Share's try, so a missing file ends in
        // onFailed instead of an exception to the caller.
        Share(() => File.Exists(path) ? path : throw new IOException("there is no video at " + path), onSuccess, onFailed);
    }

    private static string? DefaultGallery(string kind, string? album) => MediaFolders.Gallery(kind, "Korvane", album);

    private void Share(Func<string> file, Action onSuccess, Action onFailed)
    {
        var opener = Opener;
        var opensFolder = ShareOpensFolder;
        var world = World;
        _ = Task.Run(async () =>
        {
            string? path = null;
            var ok = false;
            try
            {
                // The path stays null if the delegate throws and is set before the opener runs:
                // LastSharedPath is therefore cleared by a missing file, but still names the file
                // when the opener refuses it.
                path = file();
                ok = await opener.OpenAsync(opensFolder ? Path.GetDirectoryName(path) : path).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Platform.Video.MediaException)
            {
                world.MainThread.Post(() => Log.Error("[NAT_ShareController] Share: " + e.Message));
            }

            world.MainThread.Post(() =>
            {
                // Set before the callback, so that a handler can read it.
                LastSharedPath = path;
                (ok ? onSuccess : onFailed)();
            });
        });
    }

    /// <summary>
    /// Runs the work on a pool thread and posts its result: on success done records the path first,
    /// so onSuccess can read it; on a handled error the message is logged and onFailed runs.
    /// </summary>
    private void Run(Func<string> work, Action<string> done, Action onSuccess, Action onFailed, string what)
    {
        var world = World;
        _ = Task.Run(() =>
        {
            try
            {
                var path = work();
                world.MainThread.Post(() =>
                {
                    Log.Info($"[NAT_ShareController] {what}: saved to {path}");
                    done(path);
                    onSuccess();
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Platform.Video.MediaException)
            {
                world.MainThread.Post(() =>
                {
                    Log.Error($"[NAT_ShareController] {what}: {e.Message}");
                    onFailed();
                });
            }
        });
    }
}
#pragma warning restore CA1707
