using System.Numerics;

namespace Korvane.Platform.Packages;

/// <summary>One object of a template tree, in the engine's convention (left-handed, Y up, +Z forward, metres).</summary>
public sealed class NodeData
{
    public string Name { get; set; } = string.Empty;

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = string.Empty;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Name of a model asset whose nodes become children of this object (before <see cref="Children"/>).</summary>
    public string? Model { get; set; }

    public List<ComponentData> Components { get; } = [];

    public List<NodeData> Children { get; } = [];

    internal string Where { get; set; } = string.Empty;
}
