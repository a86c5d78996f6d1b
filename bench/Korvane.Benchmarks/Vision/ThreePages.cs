/*
 * Describes a simulated room and renders a closed camera path over it into raw pixel buffers. The
 * room starts its device at the pose of frame 0; the rendering then sets the pose of each frame in
 * turn on a simulator the caller supplies. The buffers come back in path order, so a caller can
 * replay them round and round without a jump.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Platform.Vision.Tests;

namespace Korvane.Benchmarks.Vision;

/// <summary>Three different pages side by side on a table, seen from 0.75 m by a 1280 × 720 camera swaying gently (a loop of 60 frames).</summary>
internal static class ThreePages
{
    public const int Loop = 60;

    public static DeviceWorld World()
    {
        var page = new Pose(new Vector3(0f, 0.75f, 0.3f), Quaternion.Identity);
        // The table top lies at 0.749, 1 mm under the pages at 0.75, so the two surfaces do not
        // coincide.
        return new DeviceWorld
        {
            Device = new DeviceSettings { Start = Device(0), Camera = new DeviceCameraSettings { Width = 1280, Height = 720, FieldOfView = 60f } },
            Planes = [new RoomPlane("table", new Pose(new Vector3(0f, 0.749f, 0.3f), Quaternion.Identity), new Vector2(1.4f, 0.8f), new Color(0.55f, 0.36f, 0.24f))],
            Prints =
            [
                new RoomPrint("page_0", page with { Position = page.Position + new Vector3(-0.24f, 0f, 0f), Rotation = Rotations.FromEuler(0f, -6f, 0f) }),
                new RoomPrint("page_1", page),
                new RoomPrint("page_2", page with { Position = page.Position + new Vector3(0.24f, 0f, 0.01f), Rotation = Rotations.FromEuler(0f, 7f, 0f) }),
            ],
            Lights =
            [
                new RoomLight(RoomLightKind.Ambient, Color.White, 0.5f),
                new RoomLight(RoomLightKind.Directional, Color.White, 0.6f) { Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) },
            ],
        };
    }

    /// <summary>The device in frame <paramref name="f"/> of the loop: above the middle page, drifting a few centimetres and degrees.</summary>
    public static Pose Device(int f)
    {
        // t runs from 0 to 59/60 of a turn and frame 60 would equal frame 0, which closes the
        // loop. At f = 15, t is π/2: 3 cm sideways, 0 in depth and 0.04 rad (about 2.3°) of yaw.
        var t = 2f * MathF.PI * f / Loop;
        var above = SimulatedDevice.Facing(new Pose(new Vector3(0f, 0.75f, 0.3f), Quaternion.Identity), 0.75f, 12f, 0f);
        // The yaw is the left factor, so it turns the already tilted view about the world's
        // vertical axis.
        return new Pose(above.Position + new Vector3(0.03f * MathF.Sin(t), 0f, 0.02f * MathF.Cos(t)), Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.04f * MathF.Sin(t)) * above.Rotation));
    }

    /// <summary>The 60 pictures of the loop, drawn by the simulated device.</summary>
    public static List<byte[]> Pictures(SimulatedBackend simulator)
    {
        simulator.Initialize();
        simulator.OpenCamera(CameraDirection.Back);
        var k = simulator.Intrinsics;
        var session = TrackingSession.For(new Korvane.Engine.World());
        session.Backend = simulator;
        session.Initialize();
        var dataset = session.LoadDataset(VisionRig.Dataset(3), out var error) ?? throw new InvalidOperationException(error);
        _ = dataset;
        var frames = new List<byte[]>();
        var picture = new Texture2D(k.Width, k.Height);
        for (var f = 0; f < Loop; f++)
        {
            simulator.Device.SetPose(Device(f));
            simulator.Advance(0f);
            simulator.RenderPicture(picture);
            // The texture is reused for each frame; without the clone all 60 entries would be one
            // array holding the last picture.
            frames.Add((byte[])picture.Pixels.Clone());
        }

        return frames;
    }
}
