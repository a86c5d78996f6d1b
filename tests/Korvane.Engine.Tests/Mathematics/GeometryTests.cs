using System.Numerics;

namespace Korvane.Engine.Tests;

public class GeometryTests
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]
    [InlineData(2f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Rect_contains_its_minimum_edges_but_not_its_maximum_ones(float x, float y, bool expected) =>
        Assert.Equal(expected, new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(x, y)));

    [Theory]
    [InlineData(5f, 2f, 10f, 10f, true)]
    [InlineData(10f, 0f, 5f, 5f, false)]
    [InlineData(-3f, -3f, 20f, 20f, true)]
    [InlineData(12f, 0f, 1f, 1f, false)]
    [InlineData(15f, 6f, -6f, -2f, true)]
    public void Rect_overlaps_only_when_areas_share_space(float x, float y, float w, float h, bool expected)
    {
        var a = new Rect(0f, 0f, 10f, 5f);
        var b = new Rect(x, y, w, h);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Bounds_encapsulate_grows_to_hold_points_and_boxes()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(new Bounds(new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 2f)));

        Assert.Equal(new Vector3(-1f, -1f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 1f, 4f), b.Max);
        Assert.True(b.Contains(new Vector3(2f, 1f, 4f)));
        Assert.False(b.Contains(new Vector3(2.01f, 0f, 0f)));
    }

    public static TheoryData<Vector3, Vector3, bool, float> BoxRays => new()
    {
        { new Vector3(0f, 0f, -5f), Vector3.UnitZ, true, 4f },
        { new Vector3(0f, 0f, 0f), Vector3.UnitZ, true, 0f },
        { new Vector3(0f, 0f, 5f), Vector3.UnitZ, false, 0f },
        { new Vector3(0f, 3f, -5f), Vector3.UnitZ, false, 0f },
        { new Vector3(-5f, -5f, -5f), Vector3.One, true, MathF.Sqrt(48f) },
        { new Vector3(1f, 0f, -5f), Vector3.UnitZ, true, 4f },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void Bounds_intersect_ray_gives_the_entry_distance(Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));

        Assert.Equal(hits, box.IntersectRay(new Ray(origin, direction), out var d));
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void Bounds_transformed_holds_every_moved_corner()
    {
        var box = new Bounds(new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 1f));
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 5f, 0f);

        var world = box.Transformed(m);

        var expected = new Bounds(Vector3.Transform(box.Min, m), Vector3.Zero);
        foreach (var x in new[] { box.Min.X, box.Max.X })
        {
            foreach (var y in new[] { box.Min.Y, box.Max.Y })
            {
                foreach (var z in new[] { box.Min.Z, box.Max.Z })
                {
                    expected.Encapsulate(Vector3.Transform(new Vector3(x, y, z), m));
                }
            }
        }

        Assert.True(Vector3.Distance(expected.Min, world.Min) < 1e-4f, $"{expected.Min} vs {world.Min}");
        Assert.True(Vector3.Distance(expected.Max, world.Max) < 1e-4f, $"{expected.Max} vs {world.Max}");
    }

    [Fact]
    public void Ray_normalises_its_direction_and_a_zero_direction_stays_zero()
    {
        var ray = new Ray(Vector3.One, new Vector3(0f, 0f, 10f));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1f, 1f, 4f), ray.GetPoint(3f));
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, Vector3.Zero).Direction);
    }
}
