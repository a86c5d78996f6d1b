using Korvane.Engine;
using Korvane.Platform.Packages;

namespace Korvane.Media;

/// <summary>
/// The media components a content package may name: a video player on the node that shows it
/// ("VideoPlayerController", also "SceneVideoPlayer"), playing a video of the package or an
/// address. Settings: "video" (a video asset of the package) or "url", "loop" and "autoPlay"
/// (true), "tapToStop" and "downloadFirst" (false), "volume" (1), "mute" (false).
/// </summary>
public static class MediaComponents
{
    /// <summary>Where a package's videos are written to be played, under the cache.</summary>
    public const string VideoFolder = "package-videos";

    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register("VideoPlayerController", AddPlayer);
        registry.Register("SceneVideoPlayer", AddPlayer);
    }

    private static Component? AddPlayer(SceneObject target, ComponentSettings s)
    {
        var url = s.GetString("url") ?? string.Empty;
        if (s.GetString("video") is { Length: > 0 } asset)
        {
            try
            {
                // A package's video plays from a file of its own, beside the cache.
                var folder = Path.Combine(target.World.Application.Folders.CachePath, VideoFolder, Safe(s.Package.Manifest.Name));
                url = s.Package.ExtractAsset(asset, folder);
            }
            catch (PackageException e)
            {
                s.Warn("settings.video: " + e.Message);
            }
        }

        var player = target.AddComponent<VideoPlayerController>();
        player.SetupController(url, s.GetBool("tapToStop", false), s.GetBool("autoPlay", true), s.GetBool("loop", true), s.GetBool("downloadFirst", false));
        player.SetVolumeLevel(s.GetFloat("volume", 1f));
        player.ToggleMute(s.GetBool("mute", false));
        return player;
    }

    private static string Safe(string name)
    {
        var chars = name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "package" : new string(chars);
    }
}
