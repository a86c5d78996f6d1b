using System.Numerics;
using Korvane.Tools.Samples.Art;

namespace Korvane.Tools.Samples.Models;

/// <summary>
/// The sky package's models: a banded planet ("Body", material "PlanetSurface") with its ring
/// ("Ring", see-through bands) in the plane of its equator, so that it spins about its own axis
/// with the ring; the package tilts the two together. And a small moon ("Moon"), a model of its
/// own that the package places, several times over, round the planet. Sizes are in units of the
/// printed page's longer side, which is how content on a target is scaled.
/// </summary>
internal static class PlanetModel
{
    public const float Radius = 0.13f;

    public const float MoonRadius = 0.03f;

    public static byte[] Build()
    {
        var glb = new GlbWriter("Planet");
        glb.Material("PlanetSurface", new Vector4(0.94f, 0.84f, 0.66f, 1f), Textures.PlanetBands(), roughness: 0.7f);
        glb.Material("PlanetRing", new Vector4(0.95f, 0.86f, 0.7f, 1f), Textures.Ring(), roughness: 0.9f, blend: true);
        glb.Node("Body", parts: (new MeshData().Sphere(Vector3.Zero, new Vector3(Radius), 48, 24), "PlanetSurface"));
        glb.Node("Ring", parts: (new MeshData().Annulus(Radius * 1.3f, Radius * 2.1f, 96), "PlanetRing"));
        return glb.ToGlb();
    }

    public static byte[] BuildMoon()
    {
        var glb = new GlbWriter("Moon");
        glb.Material("Moon", Vector4.One, Textures.MoonSurface(), roughness: 1f);
        glb.Node("Moon", parts: (new MeshData().Sphere(Vector3.Zero, new Vector3(MoonRadius), 24, 12), "Moon"));
        return glb.ToGlb();
    }
}
