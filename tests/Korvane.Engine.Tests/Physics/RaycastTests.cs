/*
 * Checks ray queries against box, sphere and mesh colliders: which collider is reported, and the
 * distance, point, normal and texture coordinate that come with it. A test builds a World, places
 * colliders with Box or Quad, casts a ray and compares the hit with numbers worked out by hand.
 * Those helpers name no world, so their objects land in the current one, and the World has to be
 * constructed before they are called.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class RaycastTests
{
    /// <summary>
    /// Starts at the origin, so a hit distance equals the z of the face struck: a unit box at z = 5
    /// is hit at 4.5.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    private static BoxCollider Box(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o.AddComponent<BoxCollider>();
    }

    // A unit quad in the local XY plane, its front facing -Z, with UVs running 0–1 across it.
    private static MeshCollider Quad(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var mesh = new Mesh("quad")
        {
            Positions = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)],
        };
        mesh.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        // In local coordinates triangle 0 covers the half where y > x and triangle 1 the half
        // where x > y, which tells a test which index to expect.
        mesh.SetIndices([0, 1, 2, 2, 3, 0]);
        var o = new SceneObject("quad");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = scale;
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_rotated_and_stretched_box_is_hit_on_its_turned_face()
    {
        var world = new World();
        var box = Box("box", new Vector3(0f, 0f, 5f));
        box.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        // A unit cube turned by 45° would be struck exactly on an edge, 0.5 along its turned X
        // axis. Stretching it to a half-width of 1 puts that point inside one face, so the normal
        // is unambiguous.
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);

        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ), out var hit));

        // The face lies 0.5 from the centre along its normal, which is 0.5 / cos 45° = 0.7071
        // along the ray. The same number is the size of the X and Z parts of the turned unit
        // normal.
        var s = MathF.Sqrt(0.5f);
        Assert.Equal(10f - s, hit.Distance, 4);
        AssertNear(new Vector3(0f, 0f, 5f - s), hit.Point);
        AssertNear(new Vector3(-s, 0f, -s), hit.Normal);
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void A_box_centre_and_size_are_in_the_objects_space()
    {
        var world = new World();
        var box = Box("box", new Vector3(0f, 0f, 10f));
        box.Center = new Vector3(0f, 0f, -2f);
        box.Size = new Vector3(1f, 1f, 2f);
        // The scale acts on both centre and size: the centre lands at 10 - 2 * 2 = 6 and the half
        // depth is 2 * 2 / 2 = 2, so the front face is at z = 4.
        box.Transform.LocalScale = new Vector3(1f, 1f, 2f);

        Assert.True(world.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
        AssertNear(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void A_sphere_scales_its_radius_by_the_largest_axis()
    {
        var world = new World();
        var o = new SceneObject("ball");
        o.Transform.Position = new Vector3(0f, 0f, 10f);
        o.Transform.LocalScale = new Vector3(1f, 3f, 2f);
        var sphere = o.AddComponent<SphereCollider>();
        // The largest scale, 3, turns the default radius of 0.5 into 1.5, while the centre offset
        // scales by its own axis to y = 3. A ray at that height meets the sphere at 10 - 1.5 =
        // 8.5.
        sphere.Center = new Vector3(0f, 1f, 0f);

        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0f, 3f, 0f), Vector3.UnitZ), out var hit));
        Assert.Equal(8.5f, hit.Distance, 4);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        // 4.6 is 1.6 above the centre, just outside the scaled radius of 1.5.
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0f, 4.6f, 0f), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_mesh_is_hit_on_the_triangle_under_the_ray_with_its_texture_coordinate()
    {
        var world = new World();
        Quad(new Vector3(0f, 0f, 3f), Vector3.Zero, new Vector3(2f, 2f, 1f));

        // Undoing the scale of 2 gives the local point (0.75, 0.25). There x > y, so triangle 1 is
        // struck, and the UV equals the local position.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(1.5f, 0.5f, 0f), Vector3.UnitZ), out var hit));

        Assert.Equal(3f, hit.Distance, 4);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(1, hit.TriangleIndex);
        Assert.Equal(0.75f, hit.TextureCoord.X, 4);
        Assert.Equal(0.25f, hit.TextureCoord.Y, 4);
    }

    /// <summary>
    /// The columns are Euler angles, scale, HitBackFaces and whether a hit is expected.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, bool> MeshSides => new()
    {
        // Turned half round, the quad shows its back to a ray from -Z.
        { new Vector3(0f, 180f, 0f), Vector3.One, false, false },
        { new Vector3(0f, 180f, 0f), Vector3.One, true, true },
        { Vector3.Zero, Vector3.One, false, true },

        // Mirrored, it still shows its front to -Z (the winding turns over with the mirror).
        { Vector3.Zero, new Vector3(-1f, 1f, 1f), false, true },
    };

    [Theory]
    [MemberData(nameof(MeshSides))]
    public void Mesh_back_faces_are_hit_only_when_asked(Vector3 euler, Vector3 scale, bool hitBackFaces, bool hits)
    {
        var world = new World();
        var quad = Quad(new Vector3(0f, 0f, 5f), euler, scale);
        quad.HitBackFaces = hitBackFaces;

        // The half turn and the mirror both move the quad from x 0..1 to x -1..0, so a ray is
        // tried on either side. The || stops at the first hit, which leaves that hit in the
        // variable.
        Assert.Equal(hits, world.Physics.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 0f), Vector3.UnitZ), out var hit)
            || world.Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, 0f), Vector3.UnitZ), out hit));
        if (hits)
        {
            Assert.Equal(5f, hit.Distance, 4);
            // This holds for the back-face row too, where the quad's front points to +Z: the
            // reported normal is turned to face the ray.
            AssertNear(-Vector3.UnitZ, hit.Normal);
        }
    }

    [Fact]
    public void A_mirrored_mesh_is_not_hit_from_behind()
    {
        var world = new World();
        Quad(new Vector3(0f, 0f, 5f), Vector3.Zero, new Vector3(-1f, 1f, 1f));

        // The mirrored quad does span x = -0.5, so the miss comes from the side it shows and not
        // from its position.
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 10f), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void The_nearest_hit_wins_and_RaycastAll_lists_every_hit_nearest_first()
    {
        var world = new World();
        // Created out of distance order, so returning hits in creation order would fail.
        Box("far", new Vector3(0f, 0f, 30f));
        Box("near", new Vector3(0f, 0f, 10f));
        Box("middle", new Vector3(0f, 0f, 20f));
        Box("aside", new Vector3(5f, 0f, 15f));

        Assert.True(world.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(["near", "middle", "far"], world.Physics.RaycastAll(AlongZ).Select(h => h.Collider.Name));
        // The front face of "far" is at 29.5, past the limit, while that of "middle" is at 19.5.
        Assert.Equal(["near", "middle"], world.Physics.RaycastAll(AlongZ, maxDistance: 25f).Select(h => h.Collider.Name));
    }

    /// <summary>
    /// Bit n of the mask admits layer n. With ~(1 &lt;&lt; 3) the nearer box is skipped and the one
    /// behind it is found; null means that no hit is expected.
    /// </summary>
    [Theory]
    [InlineData(~0, "layer3")]
    [InlineData(1 << 3, "layer3")]
    [InlineData(~(1 << 3), "layer0")]
    [InlineData(1 << 5, null)]
    [InlineData(0, null)]
    public void Only_colliders_on_layers_of_the_mask_are_hit(int mask, string? expected)
    {
        var world = new World();
        Box("layer3", new Vector3(0f, 0f, 5f), layer: 3);
        Box("layer0", new Vector3(0f, 0f, 10f));

        var found = world.Physics.Raycast(AlongZ, out var hit, layerMask: mask);

        Assert.Equal(expected, found ? hit.Collider.Name : null);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_ignored()
    {
        var world = new World();
        var disabled = Box("disabled", new Vector3(0f, 0f, 2f));
        var inactive = Box("inactive", new Vector3(0f, 0f, 4f));
        var parent = new SceneObject("parent");
        // Switching off the parent must hide the child's collider as well, though the child itself
        // is not touched.
        inactive.Transform.SetParent(parent.Transform);
        var destroyed = Box("destroyed", new Vector3(0f, 0f, 6f));
        Box("target", new Vector3(0f, 0f, 8f));

        disabled.Enabled = false;
        parent.SetActive(false);
        destroyed.SceneObject.Destroy();
        // The destroyed object is checked after a frame has run, so nothing is promised here about
        // a ray cast between Destroy and the next Tick.
        world.Tick(0.1f);

        Assert.True(world.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("target", hit.Collider.Name);

        // Each collider switched back on is nearer than the last answer, so it must take over at
        // once, without another Tick.
        parent.SetActive(true);
        Assert.True(world.Physics.Raycast(AlongZ, out hit));
        Assert.Equal("inactive", hit.Collider.Name);

        disabled.Enabled = true;
        Assert.True(world.Physics.Raycast(AlongZ, out hit));
        Assert.Equal("disabled", hit.Collider.Name);
    }

    [Fact]
    public void Triggers_are_hit_unless_excluded()
    {
        var world = new World();
        Box("trigger", new Vector3(0f, 0f, 5f)).IsTrigger = true;
        Box("solid", new Vector3(0f, 0f, 10f));

        Assert.True(world.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("trigger", hit.Collider.Name);
        Assert.True(world.Physics.Raycast(AlongZ, out hit, hitTriggers: false));
        Assert.Equal("solid", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_solid_shape_passes_through_it()
    {
        var world = new World();
        var box = Box("around", Vector3.Zero);
        box.Size = new Vector3(4f);
        // The ray leaves the sphere at z = 1 and the box at z = 2. Neither exit counts as a hit,
        // so the first one reported is the box ahead.
        box.SceneObject.AddComponent<SphereCollider>().Radius = 1f;
        Box("ahead", new Vector3(0f, 0f, 10f));

        Assert.True(world.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("ahead", hit.Collider.Name);
    }

    /// <summary>
    /// The front face is at 4.5 - 0.5 = 4, so a limit of exactly 4 still counts. Negative and NaN
    /// limits give no hit rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(4f, true)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void Hits_beyond_the_maximum_distance_do_not_count(float maxDistance, bool hits)
    {
        var world = new World();
        Box("box", new Vector3(0f, 0f, 4.5f));

        Assert.Equal(hits, world.Physics.Raycast(AlongZ, out _, maxDistance));
    }

    [Fact]
    public void Degenerate_rays_and_collapsed_transforms_hit_nothing()
    {
        var world = new World();
        Box("box", new Vector3(0f, 0f, 5f));
        var flat = Box("flat", new Vector3(0f, 0f, 3f));
        // It stands nearer than "box", so it would win the last cast if a zero scale still left
        // something to hit.
        flat.Transform.LocalScale = Vector3.Zero;

        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ), out _));
        Assert.True(world.Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("box", hit.Collider.Name);
    }

    [Fact]
    public void The_static_facade_works_on_the_current_world()
    {
        var world = new World();
        Box("box", new Vector3(0f, 0f, 5f));
        Physics.Gravity = new Vector3(0f, -1f, 0f);
        Physics.ClothGravity = new Vector3(0f, -2f, 0f);

        // The direction has length 3, yet the distance is expected in world units: 4.5, not 4.5 /
        // 3 = 1.5.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Single(Physics.RaycastAll(AlongZ));
        Assert.Equal((new Vector3(0f, -1f, 0f), new Vector3(0f, -2f, 0f)), (world.Physics.Gravity, world.Physics.ClothGravity));
    }
}
