using Korvane.Engine;

namespace Korvane.Core;

/// <summary>
/// Look-ups that content data uses to reach parts of a loaded model: scene objects by a slash path
/// relative to a context object, and materials by name.
/// </summary>
public static class SceneUtility
{
    public static T GetOrAddComponent<T>(SceneObject target)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetOrAddComponent<T>();
    }

    /// <summary>
    /// The object at <paramref name="path"/> below <paramref name="context"/>. A path that starts with
    /// the context's own name is read without that leading segment; failing that, the first segment
    /// may name an object anywhere in the scene. "null" or an empty path is the context itself.
    /// </summary>
    public static SceneObject? FindSceneObject(string? path, SceneObject? context)
    {
        if (string.IsNullOrEmpty(path) || path == "null")
        {
            return context;
        }

        var root = GetRootFolder(path);
        var withoutRoot = WithoutLeadingSegment(path, root);

        if (context is not null && !context.IsDestroyed)
        {
            var relative = string.Equals(context.Name, root, StringComparison.Ordinal) ? withoutRoot : path;
            var found = context.Transform.Find(relative);
            if (found is not null)
            {
                return found.SceneObject;
            }
        }

        var world = context?.World ?? World.Current;
        var named = world.Find(root);
        var below = named?.Transform.Find(withoutRoot);
        if (below is not null)
        {
            return below.SceneObject;
        }

        Log.Error($"[Initializable] FindSceneObject could not find \"{path}\" from {context?.Name ?? "(no object)"}");
        return null;
    }

    /// <summary>The first segment of a slash path ("A" for "A/B/C").</summary>
    public static string GetRootFolder(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var root = path;
        while (true)
        {
            var directory = Path.GetDirectoryName(root);
            if (string.IsNullOrEmpty(directory))
            {
                return root;
            }

            root = directory;
        }
    }

    /// <summary>Names from the topmost ancestor down to the transform, joined with "/".</summary>
    public static string GetPathToTransform(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GetPath();
    }

    // Only the leading root segment goes: a deeper segment that repeats the root's name is a real child.
    private static string WithoutLeadingSegment(string path, string root)
    {
        var prefix = root + "/";
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
    }
}
