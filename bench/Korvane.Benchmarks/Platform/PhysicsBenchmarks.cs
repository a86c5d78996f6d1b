using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Packages;
using Korvane.Platform.Simulation;

namespace Korvane.Benchmarks.Platform;

/// <summary>
/// Frames of the physics world (one fixed step of 1/60 s each): 100 bodies, balls and boxes, on a
/// floor, while they fall and tumble and once they rest; and the sample garden with its toy.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Bodies = 100;

    // Frames of a drop before the pile is dropped again: long enough to land, short of resting.
    private const int DropFrames = 90;

    private readonly List<(Rigidbody Body, Vector3 Start)> _falling = [];
    private World _fallingWorld = null!;
    private World _restingWorld = null!;
    private World _gardenWorld = null!;
    private ContentPackage? _garden;
    private string _sample = string.Empty;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _fallingWorld = Pile(_falling);
        _restingWorld = Pile([]);
        for (var i = 0; i < 600; i++)
        {
            _restingWorld.Tick(Frame);
        }

        _sample = Path.Combine(Path.GetTempPath(), "korvane-bench-physics-" + Guid.NewGuid().ToString("N"));
        SampleBuild.Into(_sample);
        _gardenWorld = new World();
        _gardenWorld.Time.FixedDelta = Frame;
        PhysicsWorld.Attach(_gardenWorld);
        _garden = ContentPackage.Open(Path.Combine(_sample, "data", "bundles", "garden.kvpkg"), ContentRegistries.PackageOptions());
        var page = new SceneObject("Page", _gardenWorld);
        page.Transform.LocalScale = new Vector3(0.3f);
        _garden.LoadTemplate("Garden", page.Transform);
        _gardenWorld.Tick(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _garden?.Dispose();
        Directory.Delete(_sample, recursive: true);
    }

    /// <summary>100 bodies falling onto the floor and each other, dropped again every 90 frames.</summary>
    [Benchmark]
    public void HundredBodiesFalling()
    {
        World.Current = _fallingWorld;
        if (++_frame % DropFrames == 0)
        {
            foreach (var (body, start) in _falling)
            {
                body.Transform.Position = start;
                body.Transform.Rotation = Quaternion.Identity;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }

        _fallingWorld.Tick(Frame);
    }

    /// <summary>The same 100 bodies after ten seconds, at rest on the floor.</summary>
    [Benchmark]
    public void HundredBodiesResting()
    {
        World.Current = _restingWorld;
        _restingWorld.Tick(Frame);
    }

    /// <summary>A frame of the sample garden (its toy's table, ball and lawn in the physics world), nothing drawn.</summary>
    [Benchmark]
    public void GardenFrame()
    {
        World.Current = _gardenWorld;
        _gardenWorld.Tick(Frame);
    }

    // A floor and a 5 × 5 × 4 block of balls and boxes 30 cm apart, a metre above it.
    private static World Pile(List<(Rigidbody, Vector3)> starts)
    {
        var world = new World();
        world.Time.FixedDelta = Frame;
        PhysicsWorld.Attach(world);
        var floor = new SceneObject("Floor", world);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        for (var i = 0; i < Bodies; i++)
        {
            var o = new SceneObject($"Body {i}", world);
            var start = new Vector3(((i % 5) - 2) * 0.3f, 1f + ((i / 25) * 0.3f), (((i / 5) % 5) - 2) * 0.3f);
            o.Transform.Position = start;
            if (i % 2 == 0)
            {
                o.AddComponent<SphereCollider>().Radius = 0.1f;
            }
            else
            {
                o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            }

            // Spin dies down as content's does (nothing slows a ball rolling on a floor otherwise).
            var body = o.AddComponent<Rigidbody>();
            body.AngularDrag = 2f;
            starts.Add((body, start));
        }

        world.Tick(Frame);
        return world;
    }
}
