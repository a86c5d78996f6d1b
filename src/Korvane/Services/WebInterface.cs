using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Services;

/// <summary>The web controller on a canvas of its own over the interface, with a dark backdrop shown with the page.</summary>
public static class WebInterface
{
    /// <summary>Above the application's panels, below the full-screen video.</summary>
    public const int SortOrder = 55;

    public static WebController Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var (canvas, safeArea) = UIFactory.CreateCanvas(world, "Web View", SortOrder);
        var backdrop = DefaultControls.CreateRect("WebviewUI", canvas.Transform, System.Numerics.Vector2.Zero);
        DefaultControls.Stretch(backdrop);
        backdrop.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        backdrop.Transform.SetAsFirstSibling();
        backdrop.SceneObject.SetActive(false);
        var area = DefaultControls.CreateRect(nameof(WebController), safeArea.Transform, System.Numerics.Vector2.Zero);
        DefaultControls.Stretch(area);
        var web = area.SceneObject.AddComponent<WebController>();
        web.WebviewUI = backdrop.SceneObject;
        web.WebRect = area;
        return web;
    }
}
