using Korvane.Engine;

namespace Korvane.Platform.Models;

/// <summary>
/// An imported glTF or GLB model: its meshes, materials and pictures as CPU assets and its node
/// tree. Each instantiation makes new scene objects that share these assets.
/// </summary>
public sealed class Model
{
    internal Model(string name, List<ModelNode> roots, List<Mesh> meshes, List<Material> materials, List<Texture2D> textures, List<string> warnings, int nodeCount)
    {
        Name = name;
        Roots = roots;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
        Warnings = warnings;
        NodeCount = nodeCount;
    }

    public string Name { get; }

    /// <summary>Top nodes of the model's scene.</summary>
    public IReadOnlyList<ModelNode> Roots { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<Material> Materials { get; }

    public IReadOnlyList<Texture2D> Textures { get; }

    /// <summary>What the importer left out (animations, points and lines, unsupported pictures …).</summary>
    public IReadOnlyList<string> Warnings { get; }

    public int NodeCount { get; }

    public Mesh? FindMesh(string name) => Find(Meshes, m => m.Name, name);

    public Material? FindMaterial(string name) => Find(Materials, m => m.Name, name);

    /// <summary>
    /// A new object named after the model with the model's top nodes as its children, so that
    /// <c>Transform.Find("Body/Arm")</c> follows the node names. Built inactive and then activated
    /// (unless <paramref name="active"/> is false), so components see a complete tree when they wake.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, World? world = null, bool active = true)
    {
        var root = new SceneObject(Name, world ?? parent?.SceneObject.World);
        root.SetActive(false);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorld: false);
        }

        InstantiateNodes(root.Transform);
        root.SetActive(active);
        return root;
    }

    /// <summary>Adds the model's top nodes (and everything below them) as children of <paramref name="parent"/>.</summary>
    public void InstantiateNodes(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var node in Roots)
        {
            Build(node, parent);
        }
    }

    private static void Build(ModelNode node, Transform parent)
    {
        var o = new SceneObject(node.Name, parent.SceneObject.World);
        var t = o.Transform;
        t.SetParent(parent, keepWorld: false);
        t.LocalPosition = node.LocalPosition;
        t.LocalRotation = node.LocalRotation;
        t.LocalScale = node.LocalScale;
        if (node.Mesh is not null)
        {
            o.AddComponent<MeshFilter>().Mesh = node.Mesh;
            o.AddComponent<MeshRenderer>().SharedMaterials = [.. node.Materials];
        }

        foreach (var child in node.Children)
        {
            Build(child, t);
        }
    }

    private static T? Find<T>(IReadOnlyList<T> items, Func<T, string> name, string wanted)
        where T : class
    {
        foreach (var item in items)
        {
            if (string.Equals(name(item), wanted, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }
}
