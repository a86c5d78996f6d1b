using System.Numerics;
using Korvane.Tools.Samples.Art;

namespace Korvane.Tools.Samples.Models;

/// <summary>
/// The sky package's model: a banded planet ("Body", material "PlanetSurface"), its tilted ring
/// ("Ring", see-through bands) and a small moon ("Moon"). Sizes are in units of the printed page's
/// longer side, which is how content on a target is scaled.
/// </summary>
internal static class PlanetModel
{
    public const float Radius = 0.13f;

    public static byte[] Build()
    {
        var glb = new GlbWriter("Planet");
        glb.Material("PlanetSurface", new Vector4(0.94f, 0.84f, 0.66f, 1f), Textures.PlanetBands(), roughness: 0.7f);
        glb.Material("PlanetRing", new Vector4(0.95f, 0.86f, 0.7f, 1f), Textures.Ring(), roughness: 0.9f, blend: true);
        glb.Material("Moon", Vector4.One, Textures.MoonSurface(), roughness: 1f);

        glb.Node("Body", parts: (new MeshData().Sphere(Vector3.Zero, new Vector3(Radius), 48, 24), "PlanetSurface"));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -14f * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -24f * MathF.PI / 180f);
        glb.Node("Ring", rotation: tilt, parts: (new MeshData().Annulus(Radius * 1.3f, Radius * 2.1f, 96), "PlanetRing"));
        glb.Node("Moon", position: new Vector3(0.34f, 0.08f, 0.05f), parts: (new MeshData().Sphere(Vector3.Zero, new Vector3(0.03f), 24, 12), "Moon"));
        return glb.ToGlb();
    }
}
