using System.Numerics;

namespace Korvane.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh's box carried into world space; a point at the object's position without a mesh.</summary>
    public override Bounds Bounds => GetComponent<MeshFilter>()?.Mesh is { } mesh
        ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix)
        : new Bounds(Transform.Position, Vector3.Zero);
}
