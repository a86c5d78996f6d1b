using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Models;

/// <summary>One node of an imported model, already in the engine's convention.</summary>
public sealed class ModelNode
{
    private readonly List<ModelNode> _children = [];

    internal ModelNode(string name) => Name = name;

    public string Name { get; }

    public Vector3 LocalPosition { get; internal set; }

    public Quaternion LocalRotation { get; internal set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; internal set; } = Vector3.One;

    /// <summary>The mesh drawn at this node, or null for a plain grouping node.</summary>
    public Mesh? Mesh { get; internal set; }

    /// <summary>One material per sub-mesh of <see cref="Mesh"/>.</summary>
    public IReadOnlyList<Material> Materials { get; internal set; } = [];

    public IReadOnlyList<ModelNode> Children => _children;

    internal void Add(ModelNode child) => _children.Add(child);
}
