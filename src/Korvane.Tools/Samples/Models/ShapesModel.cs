using System.Numerics;

namespace Korvane.Tools.Samples.Models;

/// <summary>
/// Plain shapes that a package paints with its own materials: "Disc" (one unit across, facing
/// up), "Panel" (one unit wide and half as high, facing the viewer), "Ball" (one unit across) and
/// "Block" (a unit cube), each about its centre.
/// </summary>
internal static class ShapesModel
{
    public static byte[] Build()
    {
        var glb = new GlbWriter("Shapes");
        glb.Material("Plain", Vector4.One);
        glb.Node("Disc", parts: (new MeshData().Disc(Vector3.Zero, 0.5f, 64), "Plain"));
        glb.Node("Panel", parts: (new MeshData().Panel(Vector3.Zero, 1f, 0.5f), "Plain"));
        glb.Node("Ball", parts: (new MeshData().Sphere(Vector3.Zero, new Vector3(0.5f), 24, 12), "Plain"));
        glb.Node("Block", parts: (new MeshData().Box(Vector3.Zero, Vector3.One), "Plain"));
        return glb.ToGlb();
    }
}
