using System.Numerics;

namespace Korvane.Platform.Models;

/// <summary>
/// The one place where glTF's right-handed space becomes the engine's left-handed one: a mirror
/// across the XY plane (Z negated). Positions, normals and translations are mirrored; a rotation
/// keeps its angle about the mirrored axis, which for a mirror means negating the quaternion's X
/// and Y; and since a mirror turns every face inside out, each triangle's winding is reversed.
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Swaps the second and third index of every triangle in place.</summary>
    public static void FlipWinding(Span<int> triangles)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        }
    }
}
