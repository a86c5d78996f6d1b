/*
 * Checks the static PoissonDiskGenerator directly, for spacing and for refused inputs, and then
 * through the helper component that paints its points. The generator takes its settings and its
 * random source from static members, so Set writes the settings before a direct call to Generate,
 * and the constructor and Dispose put a seeded source in and take it out again around each test.
 * The log capture and the temporary folder live equally long.
 */
using System.Numerics;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Tests.ContentComponents;

/// <summary>The point sampler and the tool that paints its points into a picture.</summary>
public sealed class PoissonDiskTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TempFolder _folder = new();

    /// <summary>
    /// A fixed seed makes the points the same on every run, so a failure can be repeated.
    /// </summary>
    public PoissonDiskTests() => PoissonDiskGenerator.Random = new Random(7);

    public void Dispose()
    {
        // The source is static and outlives this object, so tests that run later would otherwise
        // go on drawing from the seeded one.
        PoissonDiskGenerator.Random = Random.Shared;
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(5f, 30, 256f)]
    [InlineData(5f, 30, 100f)]
    [InlineData(1.3f, 5, 20f)]
    public void No_two_points_share_or_touch_a_cell_counting_across_the_edges(float minDist, int k, float range)
    {
        Set(minDist, k, range);

        var points = PoissonDiskGenerator.Generate();

        Assert.NotNull(points);
        Assert.Same(PoissonDiskGenerator.ResultSet, points);
        Assert.Equal(points.Count, PoissonDiskGenerator.SampleCount);
        // Guards against passing on too few points, as the pair check below holds trivially for
        // one. For range 256 and distance 5 at least 328 are needed.
        Assert.True(points.Count > range * range / (8f * minDist * minDist), $"only {points.Count} points");
        var n = PoissonDiskGenerator.GridLength;
        var size = PoissonDiskGenerator.GridCellSize;
        // The modulo folds a point lying exactly on the far edge back into the first cell.
        var cells = points.Select(p => ((int)MathF.Floor(p.X / size) % n, (int)MathF.Floor(p.Y / size) % n)).ToList();
        for (var i = 0; i < cells.Count; i++)
        {
            Assert.InRange(points[i].X, 0f, range);
            Assert.InRange(points[i].Y, 0f, range);
            for (var j = i + 1; j < cells.Count; j++)
            {
                // The shorter way round the grid counts. With n = 10, cells 0 and 9 are 9 apart
                // directly but 10 − 9 = 1 across the edge, so they touch.
                var dx = Math.Min(Math.Abs(cells[i].Item1 - cells[j].Item1), n - Math.Abs(cells[i].Item1 - cells[j].Item1));
                var dy = Math.Min(Math.Abs(cells[i].Item2 - cells[j].Item2), n - Math.Abs(cells[i].Item2 - cells[j].Item2));
                Assert.False(dx <= 1 && dy <= 1, $"points {i} and {j} in cells {cells[i]} and {cells[j]}");
            }
        }
    }

    /// <summary>
    /// NaN needs its own row because every ordering comparison with it is false. The 1e-6 row asks
    /// for about 256 million spacings along each side.
    /// </summary>
    [Theory]
    [InlineData(0f, 30, 256f)]
    [InlineData(-1f, 30, 256f)]
    [InlineData(5f, 0, 256f)]
    [InlineData(5f, 30, 5f)]
    [InlineData(float.NaN, 30, 256f)]
    [InlineData(1e-6f, 30, 256f)]
    public void Inputs_that_cannot_make_points_give_a_warning_and_nothing(float minDist, int k, float range)
    {
        Set(minDist, k, range);

        Assert.False(PoissonDiskGenerator.IsInputsValid());
        Assert.Null(PoissonDiskGenerator.Generate());
        Assert.Contains("Invalid inputs.", _log.Warnings);
    }

    [Fact]
    public void Releasing_space_paints_the_points_white_fading_to_black_and_writes_the_picture()
    {
        var application = new Application(AppIdentity.Default, new Folders(_folder.Path, _folder.Path), new Preferences());
        var w = new HelperWorld(application);
        var tool = w.Make("Tool").AddComponent<PoissonDiskResultHelper>();
        tool.SampleRange = 64;
        // Holding the key must not start anything; the texture may appear only in the frame that
        // sees the release.
        w.Hold(Key.Space);
        w.Tick();
        Assert.Null(tool.Texture);
        w.Release(Key.Space);
        w.Tick();

        Assert.Equal(tool.Result.Count, tool.SampleCount);
        var texture = tool.Texture!;
        Assert.Equal(64, texture.Width);
        var p = tool.Result[0];
        var (x, y) = ((int)p.X, (int)p.Y);
        // Brightness falls from 1 at the point to 0 at MinDistance, measured from the pixel's
        // whole-number corner. With a MinDistance of 5, a point at (10.3, 20.4) is 0.5 away from
        // pixel (10, 20), which gives 0.9.
        var near = 1f - (Vector2.Distance(new Vector2(x, y), p) / tool.MinDistance);
        Assert.Equal(near, texture.GetPixel(x, y).R, 1);
        Assert.Equal(1f, texture.GetPixel(x, y).A);
        Assert.True(File.Exists(Path.Combine(_folder.Path, "FurTexture.png")));
        Assert.Contains(DebugDraw.For(w.World).Labels, l => l.Text == PoissonDiskResultHelper.Prompt);
    }

    private static void Set(float minDist, int k, float range)
    {
        PoissonDiskGenerator.MinDist = minDist;
        PoissonDiskGenerator.K = k;
        PoissonDiskGenerator.SampleRange = range;
    }
}
