using Korvane.Core;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Media;

/// <summary>Lets content switch the video of a player by name: <c>["player path", "video address"]</c>.</summary>
public sealed class MediaRuntimeController : BaseController
{
    /// <summary>A JSON array of the player's path (from this object) and the video's address.</summary>
    public void SetVideo(string jsonString)
    {
        if (string.IsNullOrEmpty(jsonString) || !StringExtensions.TryParseJsonList(jsonString, out var values))
        {
            return;
        }

        if (values.Count != 2)
        {
            Log.Error("[AugmentationController] jsonString malformed: " + jsonString);
            return;
        }

        SetVideo(SceneObject, values[0], values[1]);
    }

    /// <summary>Loads the video into the player on the object the path names (or the first one under it).</summary>
    public static void SetVideo(SceneObject context, string targetName, string videoUrl)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (SceneUtility.FindSceneObject(targetName, context) is not { } target)
        {
            Log.Error("SetVideo targetGO == null targetName: " + targetName + " context: " + context.Name);
            return;
        }

        if (FindPlayer(target) is not { } player)
        {
            Log.Info("No VideoPlayerController Found");
            return;
        }

        Log.Info("SetVideo targetGO: " + target.Name + " videoUrl: " + Log.Url(videoUrl));
        player.LoadVideo(videoUrl);
    }

    /// <summary>The player on the object, else the first one under it (inactive ones too).</summary>
    public static VideoPlayerController? FindPlayer(SceneObject target) =>
        target.GetComponent<VideoPlayerController>() ?? target.GetComponentInChildren<VideoPlayerController>(includeInactive: true);
}
