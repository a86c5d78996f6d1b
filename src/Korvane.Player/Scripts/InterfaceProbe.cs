using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>
/// What a script's <c>{"expect": {"ui": …}}</c> looks for: an interface object by its path (its
/// first segment names an object anywhere in the scene, the rest a path below it), else a text
/// that contains the words. Either counts as on screen when it is active, not faded out (its
/// groups' combined opacity and, for a text, its colour) and its rectangle lies at least partly
/// within the screen.
/// </summary>
internal static class InterfaceProbe
{
    private const float Invisible = 0.01f;

    public static bool IsOnScreen(World world, string what)
    {
        if (FindObject(world, what) is { } found)
        {
            return IsVisible(world, found);
        }

        foreach (var text in world.FindAll<Text>())
        {
            if (text.IsActiveAndEnabled && text.Content.Contains(what, StringComparison.Ordinal) && text.Color.A > Invisible && IsVisible(world, text.SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? FindObject(World world, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        var root = world.Find(first, includeInactive: true);
        if (root is null || slash < 0)
        {
            return root;
        }

        return root.Transform.Find(path[(slash + 1)..])?.SceneObject;
    }

    private static bool IsVisible(World world, SceneObject o)
    {
        if (!o.ActiveInHierarchy || CanvasGroup.Combined(o).Alpha <= Invisible || o.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        var r = rect.GetScreenRect();
        return r.Width > 0f && r.Height > 0f && r.XMax > 0f && r.YMax > 0f && r.XMin < world.Screen.Width && r.YMin < world.Screen.Height;
    }
}
