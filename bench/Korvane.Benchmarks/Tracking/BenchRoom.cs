using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tests.Tracking;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Benchmarks.Tracking;

/// <summary>
/// The benchmark room: a checked floor, a wooden table and a wall with a poster; a dataset of 20
/// pages (600 × 848 pictures), three of them on the table in view, the other 17 on the floor
/// behind the device; a 1280 × 720 camera looking down at the table.
/// </summary>
internal sealed class BenchRoom : IDisposable
{
    public const int Targets = 20;
    public const int InView = 3;

    private readonly string _folder;

    public BenchRoom()
    {
        _folder = Path.Combine(Path.GetTempPath(), "korvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var inks = new[] { new Color(0.85f, 0.1f, 0.1f), new Color(0.1f, 0.2f, 0.9f), new Color(0.1f, 0.7f, 0.3f), new Color(0.9f, 0.7f, 0.1f) };
        var sources = Enumerable.Range(0, Targets)
            .Select(i => new DatasetTargetSource($"page_{i}", 0.21f, 0.297f, Png.Page(600, 848, inks[i % inks.Length])))
            .ToList();
        TargetDatasetWriter.Write(_folder, "pages", sources);
        DatasetPath = Path.Combine(_folder, "pages.xml");

        var prints = new List<RoomPrint>
        {
            new("page_0", new Pose(new Vector3(-0.3f, 0.75f, 0.3f), Rotations.FromEuler(0f, -8f, 0f))),
            new("page_1", new Pose(new Vector3(0f, 0.75f, 0.32f), Rotations.FromEuler(0f, 4f, 0f))),
            new("page_2", new Pose(new Vector3(0.3f, 0.75f, 0.28f), Rotations.FromEuler(0f, 11f, 0f))),
        };
        for (var i = InView; i < Targets; i++)
        {
            prints.Add(new RoomPrint($"page_{i}", new Pose(new Vector3(-2f + (0.25f * (i - InView)), 0f, -2.5f), Quaternion.Identity)));
        }

        World = new DeviceWorld
        {
            Device = new DeviceSettings { Start = Start },
            Planes =
            [
                new RoomPlane("floor", Pose.Identity, new Vector2(8f, 8f), Color.White) { Texture = Checker(64, new Color(0.45f, 0.5f, 0.44f), new Color(0.52f, 0.56f, 0.5f)), Tile = new Vector2(0.6f, 0.6f) },
                new RoomPlane("table", new Pose(new Vector3(0f, 0.75f, 0.3f), Quaternion.Identity), new Vector2(1.4f, 0.8f), new Color(0.55f, 0.36f, 0.24f)) { Texture = Grain(256), Tile = new Vector2(0.7f, 0.7f) },
                new RoomPlane("wall", new Pose(new Vector3(0f, 1.25f, 2f), Rotations.FromEuler(-90f, 0f, 0f)), new Vector2(8f, 2.5f), new Color(0.8f, 0.78f, 0.72f)),
            ],
            Pictures = [new RoomPicture("poster", new Pose(new Vector3(-1f, 1.4f, 1.99f), Rotations.FromEuler(-90f, 0f, 0f)), new Vector2(0.5f, 0.7f), new Color(0.2f, 0.4f, 0.7f))],
            Prints = prints,
            Lights =
            [
                new RoomLight(RoomLightKind.Ambient, Color.White, 0.45f),
                new RoomLight(RoomLightKind.Directional, Color.White, 0.6f) { Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) },
                new RoomLight(RoomLightKind.Point, Color.White, 0.4f) { Position = new Vector3(0.5f, 2.2f, 0f), Range = 4f },
            ],
        };
    }

    /// <summary>Above the table's near edge, looking down at the three pages on it.</summary>
    public static Pose Start => new(new Vector3(0f, 1.35f, -0.15f), Rotations.FromEuler(62f, 0f, 0f));

    public DeviceWorld World { get; }

    public string DatasetPath { get; }

    /// <summary>Starts the world's session on the backend and seeks every page of the dataset.</summary>
    public TrackingSession StartSession(World world, SimulatedBackend backend)
    {
        var session = TrackingSession.For(world);
        session.Backend = backend;
        session.Initialize();
        session.Start();
        for (var i = 0; i < Targets; i++)
        {
            _ = session.CreateImageTarget(DatasetPath, $"page_{i}", out var error) ?? throw new InvalidOperationException(error);
        }

        return session;
    }

    /// <summary>Moves the device a hair from its start, one way on odd frames, so that every frame's picture is drawn afresh.</summary>
    public static void Nudge(SimulatedBackend backend, int frame) =>
        backend.Device.SetPose(Start with { Position = Start.Position + new Vector3(0.0005f * (frame & 1), 0f, 0f) });

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Texture2D Checker(int size, Color a, Color b)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x < size / 2) ^ (y < size / 2)) ? a : b);
            }
        }

        return t;
    }

    private static Texture2D Grain(int size)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Periodic in both directions, so that the repeats meet without seams.
                var turn = 2f * MathF.PI / size;
                var ring = 0.85f + (0.15f * MathF.Sin((x * turn * 5f) + (2f * MathF.Sin(y * turn))));
                t.SetPixel(x, y, new Color(ring, ring, ring));
            }
        }

        return t;
    }
}
