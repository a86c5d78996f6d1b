using System.Numerics;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Packages;
using Korvane.Platform.Simulation;

namespace Korvane.Tools.Tests;

/// <summary>One build of the sample, for the garden's physics toy.</summary>
public sealed class GardenBuildFixture : IDisposable
{
    public GardenBuildFixture()
    {
        Root = Directory.CreateTempSubdirectory("korvane-garden-tests-").FullName;
        var (code, _, error) = SampleBuildTests.Run("sample", "build", "-o", Root);
        Assert.True(code == 0, error);
    }

    public string Root { get; }

    public string Garden => Path.Combine(Root, "data", "bundles", "garden.kvpkg");

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// The garden's toy under the physics world, at the size content is shown on its page: the ball
/// rolls off the table's edge onto the lawn, falls as gravity says, and rests where it lands.
/// </summary>
public sealed class SamplePhysicsToyTests(GardenBuildFixture built) : IClassFixture<GardenBuildFixture>, IDisposable
{
    private const float Step = 1f / 60f;

    // About the scale at which the page (21 cm wide) shows the garden.
    private const float ContentScale = 0.3f;

    private readonly World _world = new();
    private ContentPackage? _package;

    public void Dispose() => _package?.Dispose();

    [Fact]
    public void The_ball_rolls_off_the_tables_edge_and_comes_to_rest_on_the_lawn()
    {
        var (garden, ball) = Garden();
        var toy = garden.Transform.Find("Toy")!;
        var tableTop = toy.TransformPoint(new Vector3(0, 0.1f, 0)).Y;
        var lawnTop = garden.Transform.TransformPoint(new Vector3(0, 0.002f, 0)).Y;
        var radius = ball.GetComponent<SphereCollider>()!.WorldRadius;

        Run(0.1f);
        var tippedAt = ball.Transform.Position;
        Run(3.9f);

        var local = toy.InverseTransformPoint(ball.Transform.Position);
        Assert.True(local.X > 0.06f + 0.015f, $"still over the table at {local}");
        Assert.Equal(lawnTop + radius, ball.Transform.Position.Y, 0.002f);
        Assert.True(tippedAt.Y < tableTop + radius + 0.001f);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f, $"still moving at {ball.GetComponent<Rigidbody>()!.Velocity}");
    }

    [Fact]
    public void Dropped_above_the_table_the_ball_falls_as_gravity_says_and_rests_on_the_table()
    {
        var (garden, ball) = Garden();
        var toy = garden.Transform.Find("Toy")!;
        var radius = ball.GetComponent<SphereCollider>()!.WorldRadius;
        var tableTop = toy.TransformPoint(new Vector3(0, 0.1f, 0)).Y;
        var start = toy.TransformPoint(new Vector3(0, 0.1f, 0)) + new Vector3(0, 2f, 0);
        ball.Transform.Position = start;

        Run(0.5f);

        // Steps of 1/60 s (velocity first, then position) run ahead of ½·g·t² by ½·g·t·dt.
        var fallen = start.Y - ball.Transform.Position.Y;
        var exact = 0.5f * 9.81f * 0.5f * 0.5f;
        Assert.InRange(fallen, exact - 0.001f, exact + (0.5f * 9.81f * 0.5f * Step) + 0.001f);
        Assert.Equal(0f, ball.Transform.Position.X - start.X, 0.0001f);

        Run(2.5f);

        // Landed hard (6 m/s on a table 3 cm high), it may skid a little, but it stays on top.
        Assert.Equal(tableTop + radius, ball.Transform.Position.Y, 0.002f);
        Assert.InRange(toy.InverseTransformPoint(ball.Transform.Position).X, -0.06f, 0.06f);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f);
    }

    private (SceneObject Garden, SceneObject Ball) Garden()
    {
        _world.Time.FixedDelta = Step;
        PhysicsWorld.Attach(_world);
        _package = ContentPackage.Open(built.Garden, ContentRegistries.PackageOptions());
        var page = new SceneObject("Page", _world);
        page.Transform.LocalScale = new Vector3(ContentScale);
        var garden = _package.LoadTemplate("Garden", page.Transform);
        return (garden, garden.Transform.Find("Toy/Ball")!.SceneObject);
    }

    private void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            _world.Tick(Step);
        }
    }
}
