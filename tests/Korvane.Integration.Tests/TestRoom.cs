using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// A small simulated room for the windowed tracking tests: a checked floor, a wood-grained table,
/// a wall with a poster, a sign standing on the floor, a page of a dataset and a flyer (own size
/// and picture) on the table, ambient, directional and point light; a world with a tracking
/// session on it, started, with an observer of the page.
/// </summary>
internal sealed class TestRoom : IDisposable
{
    public const float FrameTime = 1f / 30f;

    private readonly TempFolder _temp = new();

    public TestRoom(int width = 320, int height = 180, int screenWidth = 320, int screenHeight = 180)
    {
        // A wide dark frame, so that the print's edges are easy to find in the picture.
        var page = Page(120, 170, new Color(0.85f, 0.15f, 0.1f), frame: 12);
        TargetDatasetWriter.Write(_temp.Path, "pages", [new DatasetTargetSource("page", 0.21f, 0.297f, PngWriter.Encode(page.Width, page.Height, page.Pixels))]);
        var standing = Rotations.FromEuler(-90f, 0f, 0f);
        var world = new DeviceWorld
        {
            Background = new Color(0.11f, 0.11f, 0.13f),
            Device = new DeviceSettings { Camera = new DeviceCameraSettings { Width = width, Height = height, FieldOfView = 60f } },
            Planes =
            [
                new RoomPlane("floor", Pose.Identity, new Vector2(6f, 6f), Color.White) { Texture = Checker(32), Tile = new Vector2(0.5f, 0.5f) },
                new RoomPlane("table", new Pose(new Vector3(0f, 0.75f, 0.3f), Quaternion.Identity), new Vector2(1.2f, 0.8f), new Color(0.55f, 0.36f, 0.24f)) { Texture = Grain(64), Tile = new Vector2(0.4f, 0.4f) },
                new RoomPlane("wall", new Pose(new Vector3(0f, 1.25f, 2f), standing), new Vector2(6f, 2.5f), new Color(0.8f, 0.78f, 0.72f)),
            ],
            Pictures =
            [
                new RoomPicture("poster", new Pose(new Vector3(-0.8f, 1.4f, 1.99f), standing), new Vector2(0.5f, 0.7f), Color.White) { Texture = Page(64, 90, new Color(0.1f, 0.3f, 0.8f)) },
                new RoomPicture("sign", new Pose(new Vector3(0.9f, 0.4f, 0.9f), standing), new Vector2(0.4f, 0.6f), new Color(0.9f, 0.9f, 0.6f)) { Texture = Page(40, 60, new Color(0.2f, 0.6f, 0.2f)) },
            ],
            Prints =
            [
                new RoomPrint("page", new Pose(new Vector3(-0.2f, 0.75f, 0.3f), Rotations.FromEuler(0f, -8f, 0f))),
                new RoomPrint("flyer", new Pose(new Vector3(0.3f, 0.75f, 0.35f), Rotations.FromEuler(0f, 15f, 0f))) { Size = new Vector2(0.1f, 0.15f), Picture = Page(48, 72, new Color(0.9f, 0.7f, 0.1f)) },
            ],
            Lights =
            [
                new RoomLight(RoomLightKind.Ambient, Color.White, 0.45f),
                new RoomLight(RoomLightKind.Directional, Color.White, 0.6f) { Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) },
                new RoomLight(RoomLightKind.Point, new Color(1f, 0.9f, 0.8f), 0.4f) { Position = new Vector3(0.5f, 2.2f, 0f), Range = 4f },
            ],
        };

        World = new World(new WorldOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        Session = TrackingSession.For(World);
        Backend = new SimulatedBackend(world);
        Session.Backend = Backend;
        Session.Initialize();
        Session.Start();
        Page1 = Session.CreateImageTarget(Path.Combine(_temp.Path, "pages.xml"), "page", out var error) ?? throw new InvalidOperationException(error);
        Backend.Device.SetPose(AboveTable);
        Tick();
    }

    /// <summary>Above the table's near edge, looking down at the page and the flyer.</summary>
    public static Pose AboveTable => new(new Vector3(0f, 1.3f, -0.2f), Rotations.FromEuler(60f, 0f, 0f));

    public World World { get; }

    public TrackingSession Session { get; }

    public SimulatedBackend Backend { get; }

    public ImageTargetObserver Page1 { get; }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(FrameTime);
        }
    }

    /// <summary>How far two pictures of one size differ: mean absolute difference per channel, and the share of pixels off by more than <paramref name="far"/>.</summary>
    public static (double Mean, double FarShare, int Max) Compare(Texture2D a, Texture2D b, int far = 24)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        var farPixels = 0;
        var max = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }

            max = Math.Max(max, worst);
            farPixels += worst > far ? 1 : 0;
        }

        var pixels = a.Pixels.Length / 4;
        return ((double)sum / (pixels * 3), (double)farPixels / pixels, max);
    }

    /// <summary>Keeps pictures to look at when KORVANE_PICTURES names a folder.</summary>
    public static void Keep(string name, Texture2D picture)
    {
        if (Environment.GetEnvironmentVariable("KORVANE_PICTURES") is { Length: > 0 } folder)
        {
            Engine.Raylib.WindowHost.SavePng(Path.Combine(folder, name + ".png"), picture);
        }
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>Paper with a dark frame, a block of ink lighter towards its top and lines of "text".</summary>
    private static Texture2D Page(int width, int height, Color ink, int frame = 0)
    {
        frame = frame > 0 ? frame : Math.Max(1, width / 30);
        var picture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (nx, ny) = ((float)x / width, (float)y / height);
                var edge = Math.Min(Math.Min(x, y), Math.Min(width - 1 - x, height - 1 - y));
                var colour = edge < frame ? new Color(0.15f, 0.15f, 0.2f)
                    : ny > 0.3f && ny < 0.7f && nx > 0.12f && nx < 0.88f ? ink * (0.75f + (0.25f * (0.7f - ny) / 0.4f))
                    : ((ny > 0.1f && ny < 0.26f) || (ny > 0.74f && ny < 0.9f)) && nx > 0.12f && nx < 0.88f && (y / 3) % 2 == 0 ? new Color(0.3f, 0.3f, 0.3f)
                    : new Color(0.95f, 0.94f, 0.9f);
                picture.SetPixel(x, y, colour with { A = 1f });
            }
        }

        return picture;
    }

    private static Texture2D Checker(int size)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x < size / 2) ^ (y < size / 2)) ? new Color(0.45f, 0.5f, 0.44f) : new Color(0.62f, 0.64f, 0.58f));
            }
        }

        return t;
    }

    private static Texture2D Grain(int size)
    {
        var t = new Texture2D(size, size);
        var turn = 2f * MathF.PI / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var ring = 0.8f + (0.2f * MathF.Sin((x * turn * 3f) + (2f * MathF.Sin(y * turn))));
                t.SetPixel(x, y, new Color(ring, ring, ring));
            }
        }

        return t;
    }
}
