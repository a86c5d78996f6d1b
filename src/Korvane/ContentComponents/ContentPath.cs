using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Objects content names by path: "" (or ".") is the object itself; else the path below it, or below the nearest ancestor that has it.</summary>
internal static class ContentPath
{
    public static SceneObject? Resolve(SceneObject from, string? path)
    {
        if (string.IsNullOrEmpty(path) || path == ".")
        {
            return from;
        }

        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            if (t.Find(path) is { } found)
            {
                return found.SceneObject;
            }
        }

        return null;
    }
}
