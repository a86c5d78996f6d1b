using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.AR;

/// <summary>
/// The picture of a target or target set for the collection screens: fetched once, handed to every
/// caller (at once when it is already here), and tried again by a later call after a failure.
/// </summary>
internal sealed class PictureDownload
{
    private readonly List<Action<Texture2D>> _waiting = [];
    private bool _requesting;

    public Texture2D? Texture { get; set; }

    /// <summary>The picture held is the small variant.</summary>
    public bool IsSmall { get; private set; }

    /// <summary>
    /// The file to fetch for a picture: the small variant lives in "targets_sm" wherever the path
    /// says "targets" (also inside a file name); the cache rules are the picture's own.
    /// </summary>
    public static FileDefinition For(FileDefinition file, bool small) =>
        new(small ? file.FilePath?.Replace("targets", "targets_sm", StringComparison.Ordinal) : file.FilePath)
        {
            Hash = file.Hash,
            FileVersion = file.FileVersion,
            FileSize = file.FileSize,

            // A picture shipped with the application is read from the built-in folder, offline too.
            IncludeInBuild = file.IncludeInBuild,
        };

    /// <param name="ownerName">Named in the success line, which targets and sets share.</param>
    /// <param name="suffix">Appended to the picture's name (" (Target)", " (TargetSet)").</param>
    public void Load(FileDefinition? file, bool small, Action<Texture2D>? callback, string ownerName, string suffix, Action<float>? onProgress, Action<string> logError)
    {
        // A caller that needs the full-size picture (to read it pixel for pixel) is not answered with the small one.
        if (Texture is not null && (small || !IsSmall))
        {
            callback?.Invoke(Texture);
            return;
        }

        if (callback is not null)
        {
            _waiting.Add(callback);
        }

        if (_requesting || file is null || string.IsNullOrEmpty(file.FilePath))
        {
            return;
        }

        _requesting = true;
        var request = new TextureRequest(For(file, small));
        request.RegisterCallbacks(
            onLoad: picture =>
            {
                Log.Info("[TargetBehaviour] LoadImageTexture: SUCCESS: Name: " + ownerName);
                _requesting = false;
                picture.Name += suffix;
                Texture = picture;
                IsSmall = small;
                Deliver(picture);
            },
            onProgress: onProgress,
            onError: error =>
            {
                logError(error);
                _requesting = false;
            });
        request.EnqueueSend();
    }

    /// <summary>Answers every waiting caller once, over a copy of the list.</summary>
    private void Deliver(Texture2D picture)
    {
        var callers = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in callers)
        {
            try
            {
                callback(picture);
            }
#pragma warning disable CA1031 // one failing caller must not keep the others from the picture
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"[PictureDownload] A picture callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
