using Korvane.Content;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>The camera that draws an object of content: the content manager's answer when there is one, else the main camera.</summary>
internal static class ContentCameras
{
    public static Camera? For(SceneObject target) =>
        target.World.FindFirst<ContentManager>(includeInactive: true) is { } manager ? manager.GetContentCamera(target) : Camera.MainIn(target.World);
}
