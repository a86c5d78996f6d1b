/*
 * Checks that a projection matrix can be given new near and far planes without shifting where
 * points land on screen. The first test lends the changed matrix to a camera, reads the planes
 * back, measures depth through the Depth helper and compares viewport positions with and without
 * the override. The second feeds in plane pairs that no perspective matrix can hold and expects
 * usable ones back.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class ProjectionsTests
{
    [Theory]
    [InlineData(false, 0.025f, 5f)]
    [InlineData(false, 2f, 3000f)]
    [InlineData(true, 0.5f, 20f)]
    [InlineData(true, -1f, 1f)]
    public void New_clip_planes_replace_the_depth_range_and_keep_the_view(bool orthographic, float near, float far)
    {
        _ = new World();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var borrowed = Projections.WithClipPlanes(camera.ProjectionMatrix, near, far);
        camera.ProjectionOverride = borrowed;

        var (n, f) = Projections.ClipPlanes(borrowed);
        Assert.Equal(near, n, 4);
        // The tolerance grows with far (0.3 at 3000), since one absolute limit would not suit both
        // 1 and 3000 in float precision.
        Assert.Equal(far, f, far * 1e-4f);
        Assert.Equal(!orthographic, Projections.IsPerspective(borrowed));

        // Depth 0 on the near plane, 1 on the far one; a point off the axis lands where it did before.
        Assert.Equal(0f, Depth(borrowed, near), 4);
        Assert.Equal(1f, Depth(borrowed, far), 4);
        var point = new Vector3(0.3f, -0.2f, (near + far) / 2f);
        camera.ProjectionOverride = null;
        var before = camera.WorldToViewportPoint(point);
        camera.ProjectionOverride = borrowed;
        var after = camera.WorldToViewportPoint(point);
        // Only X and Y are compared, because depth is meant to change with the planes.
        Assert.True(Vector2.Distance(new(before.X, before.Y), new(after.X, after.Y)) < 1e-5f);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(5f, 5f)]
    [InlineData(float.NaN, float.PositiveInfinity)]
    public void Planes_that_cannot_make_a_perspective_are_nudged_apart(float near, float far)
    {
        var projection = Projections.WithClipPlanes(Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 1f, 0.3f, 1000f), near, far);

        var (n, f) = Projections.ClipPlanes(projection);
        Assert.True(n > 0f && f > n && float.IsFinite(f), $"near {n}, far {f}");
        Assert.All([projection.M33, projection.M43], v => Assert.True(float.IsFinite(v)));
    }

    private static float Depth(Matrix4x4 projection, float z)
    {
        // The divide by W turns clip Z into the 0 to 1 depth; for an orthographic matrix W stays
        // 1.
        var clip = Vector4.Transform(new Vector4(0f, 0f, z, 1f), projection);
        return clip.Z / clip.W;
    }
}
