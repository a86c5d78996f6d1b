using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using OpenCvSharp;

namespace Korvane.Platform.Vision.Tests;

/// <summary>Pictures that are not targets of the dataset (other pages, a blank page, a repeated pattern) are never taken for one.</summary>
public sealed class FalseFoundTests
{
    [Fact]
    public void Pages_that_are_not_in_the_dataset_are_not_found()
    {
        using var rig = new VisionRig(20, decorate: Distractors, printPage: false);
        var found = 0;
        for (var f = 0; f < 60; f++)
        {
            var t = f * VisionRig.FrameTime;
            rig.Step(SimulatedDevice.Facing(rig.Print, 0.55f + (0.1f * MathF.Sin(t)), 20f * MathF.Sin(t * 1.3f), 30f * MathF.Sin(t * 0.7f)));
            found += rig.AnyFalseFound(pagePrinted: false) ? 1 : 0;
        }

        Assert.Equal(0, found);
        Assert.True(rig.Backend.Recognitions >= 59, "every frame went to recognition");
    }

    /// <summary>Six pages beside where page_0 would lie: four made like the dataset's but not in it, a blank one and a patterned one.</summary>
    private static void Distractors(List<RoomPicture> pictures, Pose page)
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
}
