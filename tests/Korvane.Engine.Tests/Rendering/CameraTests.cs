/*
 * Checks the conversions between pixels and world rays, and how the main camera and the camera
 * list are chosen. The expected values rest on the defaults of a new World and Camera: a 1280x720
 * screen, a 60° vertical field of view, an orthographic half-height of 5 and a near plane at 0.3.
 * NewCamera names no world, so a camera joins whichever world is current, and the order in which
 * worlds and cameras are made matters.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Half the view height at distance 1: tan 30°, about 0.577.
    /// </summary>
    private static readonly float TanHalf = MathF.Tan(MathF.PI / 6f);

    private static Camera NewCamera(string name = "camera")
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        return camera;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Pixel (0, 0) is the top left corner, so y = 0 maps to +TanHalf. The horizontal extent is the
    /// vertical one times the 16:9 aspect.
    /// </summary>
    public static TheoryData<float, float, Vector3> PerspectivePixels => new()
    {
        { 640f, 360f, Vector3.UnitZ },
        { 0f, 0f, new Vector3(-TanHalf * 16f / 9f, TanHalf, 1f) },
        { 1280f, 0f, new Vector3(TanHalf * 16f / 9f, TanHalf, 1f) },
        { 0f, 720f, new Vector3(-TanHalf * 16f / 9f, -TanHalf, 1f) },
        { 1280f, 720f, new Vector3(TanHalf * 16f / 9f, -TanHalf, 1f) },
    };

    [Theory]
    [MemberData(nameof(PerspectivePixels))]
    public void Perspective_rays_start_on_the_near_plane_and_pass_through_the_pixel(float x, float y, Vector3 through)
    {
        // The instance is not used again, but constructing it makes it the current world that
        // NewCamera needs.
        _ = new World();
        var camera = NewCamera();

        var ray = camera.ScreenPointToRay(new Vector2(x, y));

        AssertNear(Vector3.Normalize(through), ray.Direction);
        // The point has z = 1, so multiplying it by the near distance gives the place where the
        // same line crosses the near plane.
        AssertNear(through * camera.NearClipPlane, ray.Origin);
    }

    public static TheoryData<float, float, Vector3> OrthographicPixels => new()
    {
        { 640f, 360f, new Vector3(0f, 0f, 0.3f) },
        { 0f, 0f, new Vector3(-5f * 16f / 9f, 5f, 0.3f) },
        { 1280f, 720f, new Vector3(5f * 16f / 9f, -5f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(OrthographicPixels))]
    public void Orthographic_rays_are_parallel_and_start_where_the_pixel_lies(float x, float y, Vector3 origin)
    {
        _ = new World();
        var camera = NewCamera();
        camera.Orthographic = true;

        var ray = camera.ScreenPointToRay(new Vector2(x, y));

        AssertNear(Vector3.UnitZ, ray.Direction);
        AssertNear(origin, ray.Origin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projection_override_equal_to_the_default_gives_the_same_rays(bool orthographic)
    {
        _ = new World();
        var camera = NewCamera();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1f, 2f, -3f);
        camera.Transform.EulerAngles = new Vector3(10f, 30f, 5f);
        var pixels = new[] { new Vector2(0f, 0f), new Vector2(640f, 360f), new Vector2(1000f, 700f) };
        // ToArray makes the rays now. A lazy Select would run inside the loop below, after the
        // override is set, and compare the override with itself.
        var before = pixels.Select(camera.ScreenPointToRay).ToArray();

        camera.ProjectionOverride = camera.ProjectionMatrix;
        // Switched after the matrix was read, so the rays match only if they follow the override
        // and not the camera's own mode.
        camera.Orthographic = !orthographic;

        for (var i = 0; i < pixels.Length; i++)
        {
            var after = camera.ScreenPointToRay(pixels[i]);
            AssertNear(before[i].Origin, after.Origin);
            AssertNear(before[i].Direction, after.Direction);
        }
    }

    [Fact]
    public void A_different_projection_override_is_what_the_rays_follow()
    {
        _ = new World();
        var camera = NewCamera();
        // With 90° and aspect 1 the half extents at distance 1 are both 1, so the top right corner
        // looks along (1, 1, 1) although the screen is 16:9.
        camera.ProjectionOverride = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2f, 1f, 0.1f, 100f);

        var ray = camera.ScreenPointToRay(new Vector2(1280f, 0f));

        AssertNear(Vector3.Normalize(new Vector3(1f, 1f, 1f)), ray.Direction);
    }

    [Fact]
    public void Rays_follow_the_camera_placement()
    {
        _ = new World();
        var camera = NewCamera();
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.Transform.EulerAngles = new Vector3(0f, 90f, 0f);

        var ray = camera.ScreenPointToRay(new Vector2(640f, 360f));

        AssertNear(Vector3.UnitX, ray.Direction);
        // A yaw of 90° turns forward to +X, so the near plane offset of 0.3 is added to x.
        AssertNear(new Vector3(1.3f, 2f, 3f), ray.Origin);
    }

    [Fact]
    public void A_target_texture_gives_the_pixel_size_and_aspect()
    {
        _ = new World();
        var camera = NewCamera();
        camera.TargetTexture = new RenderTexture(100, 100);

        AssertNear(Vector3.UnitZ, camera.ScreenPointToRay(new Vector2(50f, 50f)).Direction);
        // The square texture has aspect 1, so the 16/9 factor drops out of x.
        AssertNear(Vector3.Normalize(new Vector3(-TanHalf, TanHalf, 1f)), camera.ScreenPointToRay(Vector2.Zero).Direction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenPoint_is_the_inverse_of_ScreenPointToRay(bool orthographic)
    {
        _ = new World();
        var camera = NewCamera();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(0.5f, 1f, -4f);
        camera.Transform.EulerAngles = new Vector3(15f, -20f, 0f);
        var world = new Vector3(-0.7f, 0.4f, 1.5f);

        var screen = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.InRange(screen.X, 0f, 1280f);
        Assert.InRange(screen.Y, 0f, 720f);
        // The z of a screen point is the depth along the camera's forward axis, not the straight
        // distance to the camera.
        Assert.Equal(Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), screen.Z, 4);
        // Projects the point onto the ray. The nearest place on the ray coincides with the point
        // only if the ray really passes through it.
        var t = Vector3.Dot(world - ray.Origin, ray.Direction);
        AssertNear(world, ray.GetPoint(t), 1e-3f);
        AssertNear(world, camera.ScreenToWorldPoint(screen), 1e-3f);
    }

    [Fact]
    public void Points_above_the_view_centre_have_smaller_pixel_y()
    {
        _ = new World();
        var camera = NewCamera();

        var above = camera.WorldToScreenPoint(new Vector3(0f, 1f, 10f));
        // A point behind the camera still gets a result; the negative z is what tells it apart.
        var behind = camera.WorldToScreenPoint(new Vector3(0f, 0f, -2f));

        Assert.Equal(640f, above.X, 3);
        Assert.True(above.Y < 360f);
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void Main_is_the_lowest_depth_active_enabled_main_camera_earliest_first()
    {
        var world = new World();
        Assert.Null(Camera.Main);

        // The lowest depth of them all, but never marked as main, so it must not be chosen.
        var notMain = NewCamera("plain");
        notMain.Depth = -10f;
        var late = NewCamera("late");
        var early = NewCamera("early");
        var disabled = NewCamera("disabled");
        var inactive = NewCamera("inactive");
        foreach (var c in new[] { late, early, disabled, inactive })
        {
            c.IsMain = true;
            c.Depth = 1f;
        }

        // "late" was created before "early", so creation order alone would pick the wrong one. The
        // two cameras at depth 0 would win on depth but are switched off.
        late.Depth = 2f;
        disabled.Depth = inactive.Depth = 0f;
        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);

        Assert.Same(early, Camera.Main);

        early.SceneObject.Destroy();
        world.Tick(0.1f);
        Assert.Same(late, Camera.Main);

        // Once active it has the lowest depth, 0 against 2, and takes over from "late".
        inactive.SceneObject.SetActive(true);
        Assert.Same(inactive, Camera.Main);
    }

    [Fact]
    public void AllCameras_lists_active_enabled_cameras_by_depth_then_creation()
    {
        _ = new World();
        var a = NewCamera("a");
        var b = NewCamera("b");
        var c = NewCamera("c");
        var off = NewCamera("off");
        // "a" and "c" share depth 5, so their order shows the tie going to the camera created
        // first.
        a.Depth = 5f;
        b.Depth = -1f;
        c.Depth = 5f;
        off.Enabled = false;

        Assert.Equal(["b", "a", "c"], Camera.AllCameras.Select(x => x.Name));
    }

    [Fact]
    public void Main_reads_the_current_world()
    {
        var first = new World();
        NewCamera("first").IsMain = true;

        // A new world becomes current as it is constructed, so the camera marked in the first one
        // is no longer seen.
        _ = new World();
        Assert.Null(Camera.Main);

        World.Current = first;
        Assert.Equal("first", Camera.Main?.Name);
    }

    [Fact]
    public void A_world_space_canvas_points_from_the_main_camera_of_its_own_world()
    {
        var first = new World();
        var camera = NewCamera("first");
        camera.IsMain = true;
        var canvas = new SceneObject("canvas", first).AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;

        // Made after the canvas, so the current world is now the wrong one for it. Looking up the
        // main camera there would return "second".
        var second = new World();
        NewCamera("second").IsMain = true;

        Assert.Same(camera, canvas.EventCamera);
        Assert.Same(camera, Camera.MainIn(first));
        Assert.Equal(["second"], Camera.AllCamerasIn(second).Select(x => x.Name));
    }
}
