using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>The picture downloads of targets and target sets for the collection screens.</summary>
internal static class PictureFile
{
    /// <summary>
    /// The file to fetch for a picture: the small variant lives in "targets_sm" wherever the path
    /// says "targets" (also inside a file name); the cache rules are the picture's own.
    /// </summary>
    public static FileDefinition For(FileDefinition file, bool small) =>
        new(small ? file.filePath?.Replace("targets", "targets_sm", StringComparison.Ordinal) : file.filePath)
        {
            hash = file.hash,
            fileVersion = file.fileVersion,
            fileSize = file.fileSize,
        };

    /// <summary>Answers every waiting caller once, over a copy of the list.</summary>
    public static void Deliver(List<Action<Texture2D>> callbacks, Texture2D picture)
    {
        var waiting = callbacks.ToArray();
        callbacks.Clear();
        foreach (var callback in waiting)
        {
            try
            {
                callback(picture);
            }
#pragma warning disable CA1031 // one failing caller must not keep the others from the picture
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[PictureFile] A picture callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
