using System.Numerics;
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// Small scenes for drawing tests: an orthographic camera at the origin looking down +Z that shows
/// x and y from −1 to 1 across a 64×64 view (x = −1 at pixel column 0, y = 1 at row 0).
/// </summary>
internal static class Scenes
{
    public const int Size = 64;

    public static World World() => new(new WorldOptions { ScreenWidth = Size, ScreenHeight = Size });

    public static Camera Camera(World world, Color background, float depth = 0f, int mask = ~0, CameraClearFlags clear = CameraClearFlags.Color)
    {
        var o = new SceneObject("Camera " + depth, world);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 1f;
        c.NearClipPlane = 0.1f;
        c.FarClipPlane = 100f;
        c.BackgroundColor = background;
        c.Depth = depth;
        c.CullingMask = mask;
        c.ClearFlags = clear;
        return c;
    }

    /// <summary>A rectangle in the XY plane at depth z, facing the camera (clockwise as it sees it) unless turned away.</summary>
    public static SceneObject Rect(World world, Vector2 centre, Vector2 size, float z, Material material, int layer = 0, bool turnedAway = false)
    {
        var o = new SceneObject("Rect", world) { Layer = layer };
        o.Transform.Position = new Vector3(centre, z);
        var (hx, hy) = (size.X / 2f, size.Y / 2f);
        var mesh = new Mesh("Rect") { Positions = [new(-hx, -hy, 0f), new(-hx, hy, 0f), new(hx, hy, 0f), new(hx, -hy, 0f)] };
        mesh.Uv = [new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.SetIndices(turnedAway ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3]);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    public static Material Unlit(Color color, int queue = RenderQueue.Geometry) =>
        new("Unlit " + color, "Unlit/Color") { Color = color, RenderQueue = queue };

    /// <summary>Pixel (x, y) of a capture, origin top-left, as bytes.</summary>
    public static (byte R, byte G, byte B, byte A) At(Texture2D picture, int x, int y)
    {
        var i = ((y * picture.Width) + x) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]);
    }

    public static void Near((byte R, byte G, byte B, byte A) actual, (int R, int G, int B) expected, int tolerance = 3)
    {
        var ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got ({actual.R}, {actual.G}, {actual.B})");
    }
}
