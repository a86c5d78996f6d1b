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

    /// <summary>
    /// Materials whose name contains <paramref name="targetName"/> (ordinal). "Object/Material" looks
    /// first at that object's own material instances and interface graphic; otherwise, or when that
    /// finds nothing, the shared materials of the renderers under the context (the whole scene when
    /// there is none), then the interface graphics, stopping at the first renderer or graphic after
    /// which exactly one material has been found.
    /// </summary>
    public static List<Material> FindMaterials(string targetName, SceneObject? context)
    {
        ArgumentNullException.ThrowIfNull(targetName);
        var result = new List<Material>();
        var slash = targetName.LastIndexOf('/');
        if (slash >= 0)
        {
            var materialName = targetName[(slash + 1)..];
            var owner = FindSceneObject(targetName[..slash], context);
            if (owner is not null)
            {
                if (owner.GetComponent<Renderer>() is { } renderer)
                {
                    foreach (var m in renderer.Materials)
                    {
                        AddMatch(result, m, materialName);
                    }
                }

                if (owner.GetComponent<Graphic>() is { } graphic)
                {
                    AddMatch(result, graphic.MaterialForRendering, materialName);
                }
            }

            if (result.Count > 0)
            {
                return result;
            }
        }

        var world = context?.World ?? World.Current;
        var renderers = context is null ? world.FindAll<Renderer>() : context.GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var renderer in renderers)
        {
            foreach (var m in renderer.SharedMaterials)
            {
                AddMatch(result, m, targetName);
            }

            if (result.Count == 1)
            {
                return result;
            }
        }

        if (result.Count > 0)
        {
            return result;
        }

        var graphics = context is null ? world.FindAll<Graphic>() : context.GetComponentsInChildren<Graphic>(includeInactive: true);
        foreach (var graphic in graphics)
        {
            AddMatch(result, graphic.MaterialForRendering, targetName);
            if (result.Count == 1)
            {
                return result;
            }
        }

        return result;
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

    private static void AddMatch(List<Material> result, Material? material, string text)
    {
        if (material is not null && material.Name.Contains(text, StringComparison.Ordinal) && !result.Contains(material))
        {
            result.Add(material);
        }
    }

    // Only the leading root segment goes: a deeper segment that repeats the root's name is a real child.
    private static string WithoutLeadingSegment(string path, string root)
    {
        var prefix = root + "/";
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
    }
}
