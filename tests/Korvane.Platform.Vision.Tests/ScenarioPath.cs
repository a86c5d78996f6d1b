using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using OpenCvSharp;

namespace Korvane.Platform.Vision.Tests;

/// <summary>A scripted movement of the device about the page: its pose in each frame, and the picture's blur and noise.</summary>
internal sealed record ScenarioPath(string Name, int Frames, Func<Pose, int, Pose> DeviceAt, float Blur = 0f, float Noise = 0f, bool Occluded = false)
{
    /// <summary>From 3 m to 0.15 m in front of the page, seen 10° from its normal.</summary>
    public static ScenarioPath Approach { get; } = new("approach", 120, (page, f) => SimulatedDevice.Facing(page, 3f * MathF.Pow(0.15f / 3f, f / 119f), 10f, 0f));

    /// <summary>At 0.45 m, tilting from straight above the page to 80° from its normal.</summary>
    public static ScenarioPath Tilt { get; } = new("tilt", 120, (page, f) => SimulatedDevice.Facing(page, 0.45f, 80f * f / 119f, 0f));

    /// <summary>At 0.4 m, 15° from its normal, turning a full circle about the view.</summary>
    public static ScenarioPath Roll { get; } = new("roll", 120, (page, f) => SimulatedDevice.Facing(page, 0.4f, 15f, 360f * f / 119f));

    /// <summary>At 0.5 m, swinging 60° to either side at 150° a second (5° a frame), the page leaving and entering the view.</summary>
    public static ScenarioPath FastPan { get; } = new("fast pan", 120, (page, f) => Turned(SimulatedDevice.Facing(page, 0.5f, 10f, 0f), Swing(f)));

    /// <summary>At 0.4 m with a card lying over the left 40 % of the page, the device swaying.</summary>
    public static ScenarioPath Occlusion { get; } = new("partial occlusion", 90, (page, f) => Sway(SimulatedDevice.Facing(page, 0.4f, 12f, 0f), f), Occluded: true);

    /// <summary>At 0.5 m, swaying, with a 1.5-pixel blur and noise of 6 grey levels.</summary>
    public static ScenarioPath BlurAndNoise { get; } = new("blur and noise", 90, (page, f) => Sway(SimulatedDevice.Facing(page, 0.5f, 15f, 0f), f), Blur: 1.5f, Noise: 6f);

    public static IReadOnlyList<ScenarioPath> All { get; } = [Approach, Tilt, Roll, FastPan, Occlusion, BlurAndNoise];

    public override string ToString() => Name;

    /// <summary>A card over the left 40 % of the page, a hair above it.</summary>
    public static void Card(List<RoomPicture> pictures, Pose page)
    {
        var offset = page.TransformPoint(new Vector3(-VisionRig.PageWidth * 0.3f - 0.01f, 0.002f, 0f));
        pictures.Add(new RoomPicture("card", new Pose(offset, page.Rotation), new Vector2(VisionRig.PageWidth * 0.4f + 0.02f, VisionRig.PageHeight + 0.04f), new Color(0.3f, 0.32f, 0.35f)));
    }

    /// <summary>Six pages beside where page_0 would lie: four made like the dataset's but not in it, a blank one and a patterned one.</summary>
    public static void Distractors(List<RoomPicture> pictures, Pose page)
    {
        byte[][] art = [TestPages.Rich(1), TestPages.Rich(2), TestPages.Rich(3), TestPages.Rich(4), TestPages.Plain(), TestPages.Repeated()];
        for (var i = 0; i < art.Length; i++)
        {
            var at = page.TransformPoint(new Vector3((i % 3 - 1) * 0.23f, 0.001f, (i / 3 - 0.5f) * 0.31f));
            pictures.Add(new RoomPicture($"other_{i}", new Pose(at, page.Rotation), new Vector2(VisionRig.PageWidth, VisionRig.PageHeight), Color.White) { Texture = Decode(art[i]) });
        }
    }

    private static Texture2D Decode(byte[] png)
    {
        using var bgr = Cv2.ImDecode(png, ImreadModes.Color);
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var texture = new Texture2D(rgba.Width, rgba.Height);
        rgba.GetArray(out Vec4b[] pixels);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(texture.Pixels);
        return texture;
    }
    /// <summary>Frames of the run without the page: the device sways over six other pictures.</summary>
    public const int WithoutPageFrames = 90;

    /// <summary>The device over where page_0 would lie, swaying, tilting and rolling.</summary>
    public static Pose Wander(Pose page, int f)
    {
        var t = f * VisionRig.FrameTime;
        return SimulatedDevice.Facing(page, 0.6f + (0.1f * MathF.Sin(t)), 20f * MathF.Sin(t * 1.3f), 30f * MathF.Sin(t * 0.7f));
    }

    /// <summary>Yaw in degrees: out to −60°, back through the page to +60°, and back, at 5° a frame, with pauses on the page.</summary>
    private static float Swing(int f)
    {
        ReadOnlySpan<float> keys = [0f, 0f, -60f, -60f, 0f, 0f, 60f, 60f, 0f, 0f];
        ReadOnlySpan<int> at = [0, 10, 22, 30, 42, 60, 72, 80, 92, 120];
        for (var i = 1; i < at.Length; i++)
        {
            if (f <= at[i])
            {
                var s = (float)(f - at[i - 1]) / (at[i] - at[i - 1]);
                return keys[i - 1] + ((keys[i] - keys[i - 1]) * s);
            }
        }

        return 0f;
    }

    /// <summary>Turned about the device's own up axis (a pan of the view).</summary>
    private static Pose Turned(Pose pose, float yawDegrees) =>
        pose with { Rotation = Quaternion.Normalize(pose.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f)) };

    private static Pose Sway(Pose pose, int f)
    {
        var t = f * VisionRig.FrameTime;
        var offset = new Vector3(0.03f * MathF.Sin(t * 2.1f), 0.02f * MathF.Sin(t * 1.3f), 0.02f * MathF.Cos(t * 1.7f));
        return Turned(pose with { Position = pose.Position + offset }, 4f * MathF.Sin(t * 1.1f));
    }
}
