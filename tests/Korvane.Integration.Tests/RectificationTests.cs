/*
 * Checks picture rectification on the GPU by running the CPU rectifier on the same source, points
 * and colour table and comparing the two results channel by channel. GPU work runs inside
 * display.Gl.Run, which hands over the window's host, while the comparisons of pixel bytes happen
 * after it returns. A target rectified on the GPU has to be read back before its pixels can be
 * compared. The second test checks only which rectifier a world uses before and after the window's
 * extension is disposed.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Pictures;
using Korvane.Platform.Raylib;

namespace Korvane.Integration.Tests;

/// <summary>Rectification on the window's GPU, against the CPU's of the same region and table.</summary>
[Collection(DisplayCollection.Name)]
public class RectificationTests(DisplayFixture display)
{
    private static Texture2D Source()
    {
        var source = new Texture2D(320, 180) { WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 180; y++)
        {
            for (var x = 0; x < 320; x++)
            {
                var stripe = ((x / 16) + (y / 12)) % 2 == 0;
                source.SetPixel(x, y, stripe ? Color.FromBytes((byte)(x * 255 / 319), (byte)(y * 255 / 179), 90) : Color.FromBytes(240, 230, (byte)(255 - (x % 256))));
            }
        }

        return source;
    }

    [DisplayFact]
    public void The_gpu_straightens_a_region_as_the_cpu_does_and_grades_it_through_the_same_table()
    {
        // Nine points in three rows of three, top to bottom, unevenly spaced so that the region is
        // bent rather than a plain rectangle.
        Vector2[] points = [new(40, 20), new(150, 10), new(290, 30), new(30, 90), new(160, 95), new(300, 85), new(50, 170), new(155, 165), new(280, 160)];
        var lut = ColorGrading.Identity();
        // Each channel is changed differently, so swapped channels or a skipped table would show
        // in the comparison.
        ColorGrading.Fill(lut, c => new Color(MathF.Min(1f, c.R * 1.3f), c.G * 0.8f, 1f - c.B));
        var cpu = new Texture2D(200, 280);
        new CpuPictureRectifier().Rectify(Source(), points, lut, cpu);

        var (gpu, copy) = display.Gl.Run(host =>
        {
            using var rectifier = new GpuPictureRectifier(host.Renderer.Textures);
            var into = new Texture2D(200, 280);
            rectifier.Rectify(Source(), points, lut, into);
            // The target's pixels are still zero here, since the result reaches them only through
            // ReadBack.
            Assert.All(into.Pixels, b => Assert.Equal(0, b));
            rectifier.ReadBack(into);
            var copied = new Texture2D(1, 1);
            rectifier.Copy(into, copied);
            rectifier.ReadBack(copied);
            return (into, copied);
        });

        TestRoom.Keep("rectified-cpu", cpu);
        TestRoom.Keep("rectified-gpu", gpu);
        var far = 0;
        var sum = 0L;
        for (var i = 0; i < cpu.Pixels.Length; i++)
        {
            if (i % 4 == 3)
            {
                continue;
            }

            var d = Math.Abs(cpu.Pixels[i] - gpu.Pixels[i]);
            sum += d;
            far += d > 24 ? 1 : 0;
        }

        // Alpha is skipped, so three quarters of the bytes count: 168000 of 224000 for 200 by 280.
        var mean = sum / (cpu.Pixels.Length * 0.75);
        Assert.True(mean < 2 && far < cpu.Pixels.Length / 100, $"mean difference {mean:0.00}, {far} channel values off by more than 24");
        Assert.Equal(gpu.Pixels, copy.Pixels);
    }

    [DisplayFact]
    public void A_window_lends_its_gpu_to_the_world_and_takes_it_back()
    {
        var (lent, back) = display.Gl.Run(host =>
        {
            var world = new World();
            var extension = new GpuRectification(host, world);
            Assert.True(extension.Apply());
            var used = PictureRectification.For(world).Current is GpuPictureRectifier;
            extension.Dispose();
            return (used, PictureRectification.For(world).Current is CpuPictureRectifier);
        });

        Assert.True(lent);
        Assert.True(back);
    }
}
