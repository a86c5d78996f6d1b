/*
 * Straightens a region of one picture into another by working backwards from the target, so each
 * target pixel is written once and no gaps arise. Rectify turns the nine points into eight affine
 * maps, one to a grid triangle, and hands them with the pixel arrays to a Job, whose Band method
 * fills one strip of rows. For each pixel Band picks a map, Sample reads the source where it
 * points, and ColorGrading.Apply grades the result if there is a table. The maps must keep the
 * order of RectifyGrid.Triangles, because Band finds their index by arithmetic alone.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Pictures;

/// <summary>
/// Rectification on the CPU: for every pixel centre of the target, the triangle of the grid it
/// lies in gives its place in the source (affine within the triangle, as a GPU interpolates it),
/// where the source is read bilinearly, clamped at its edges, and graded through the table. Rows
/// are shared among the processor's threads.
/// </summary>
public sealed class CpuPictureRectifier : IPictureRectifier
{
    /// <summary>
    /// Rows in one unit of work. A target of 100 rows gives four bands, the last holding only rows
    /// 96 to 99.
    /// </summary>
    private const int BandRows = 32;

    public bool NeedsSourcePixels => true;

    public void Rectify(Texture2D source, ReadOnlySpan<Vector2> points, Texture2D? lut, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (points.Length != RectifyGrid.PointCount)
        {
            throw new ArgumentException($"rectification takes {RectifyGrid.PointCount} points, not {points.Length}", nameof(points));
        }

        // ColorGrading.Apply indexes the table by these fixed dimensions and does not check them
        // itself.
        if (lut is not null && (lut.Width != ColorGrading.LutWidth || lut.Height != ColorGrading.LutHeight))
        {
            throw new ArgumentException($"a colour table is {ColorGrading.LutWidth} x {ColorGrading.LutHeight}", nameof(lut));
        }

        // The points arrive as a span, which a class such as Job cannot store, so they are folded
        // into the maps before any band runs.
        var maps = new Affine[8];
        var triangles = RectifyGrid.Triangles;
        for (var t = 0; t < 8; t++)
        {
            maps[t] = Affine.Between(target.Width, target.Height, triangles.Slice(t * 3, 3), points);
        }

        var job = new Job(source.Pixels, source.Width, source.Height, lut?.Pixels, target.Pixels, target.Width, target.Height, maps);
        var bands = (target.Height + BandRows - 1) / BandRows;
        // Targets under 65536 pixels, or of a single band, are filled on the calling thread. The
        // product is taken as a long so that it cannot overflow an int.
        if (bands == 1 || (long)target.Width * target.Height < 65536)
        {
            for (var band = 0; band < bands; band++)
            {
                job.Band(band);
            }
        }
        else
        {
            // Bands write separate rows and only read the maps and the table, so they may finish
            // in any order. Parallel.For returns once all have run, so Apply below comes after the
            // last pixel.
            Parallel.For(0, bands, job.Band);
        }

        target.Apply();
    }

    public void Copy(Texture2D source, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        // The target takes the source's size first, so that the pixels set below match its
        // dimensions.
        if (target.Width != source.Width || target.Height != source.Height)
        {
            target.Resize(source.Width, source.Height);
        }

        target.SetPixels(source.Pixels);
    }

    /// <summary>
    /// Nothing to fetch: Rectify and Copy already put their results into the target's CPU pixels.
    /// </summary>
    public void ReadBack(Texture2D target)
    {
    }

    /// <summary>Target pixel to source position within one triangle: src = (a x + b y + c, d x + e y + f).</summary>
    private readonly record struct Affine(float A, float B, float C, float D, float E, float F, bool Valid)
    {
        /// <summary>
        /// Solves two linear equations for each source axis, then picks C and F so that the first
        /// vertex lands on its point. In a 200 × 100 target, triangle (3, 0, 1) with source points
        /// (10, 60), (10, 10) and (60, 10) gives det = 5000 and the map (0.5x + 10, y + 10), which
        /// takes vertex 1 at (100, 0) to (60, 10).
        /// </summary>
        public static Affine Between(int width, int height, ReadOnlySpan<int> vertices, ReadOnlySpan<Vector2> points)
        {
            var (x0, y0) = RectifyGrid.Corner(vertices[0], width, height);
            var (x1, y1) = RectifyGrid.Corner(vertices[1], width, height);
            var (x2, y2) = RectifyGrid.Corner(vertices[2], width, height);
            var p0 = points[vertices[0]];
            var p1 = points[vertices[1]];
            var p2 = points[vertices[2]];
            var det = ((x1 - x0) * (y2 - y0)) - ((x2 - x0) * (y1 - y0));
            if (MathF.Abs(det) < 1e-9f)
            {
                // The default value has Valid false, which Band paints as opaque black instead of
                // dividing by a vanishing area.
                return default;
            }

            // Solve for the map that takes the three target vertices to their source points.
            var i00 = (y2 - y0) / det;
            var i01 = -(x2 - x0) / det;
            var i10 = -(y1 - y0) / det;
            var i11 = (x1 - x0) / det;
            var du = new Vector2(p1.X - p0.X, p2.X - p0.X);
            var dv = new Vector2(p1.Y - p0.Y, p2.Y - p0.Y);
            var a = (du.X * i00) + (du.Y * i10);
            var b = (du.X * i01) + (du.Y * i11);
            var d = (dv.X * i00) + (dv.Y * i10);
            var e = (dv.X * i01) + (dv.Y * i11);
            return new Affine(a, b, p0.X - (a * x0) - (b * y0), d, e, p0.Y - (d * x0) - (e * y0), true);
        }
    }

    private sealed class Job(byte[] source, int sourceWidth, int sourceHeight, byte[]? lut, byte[] target, int width, int height, Affine[] maps)
    {
        public void Band(int band)
        {
            var last = Math.Min(height, (band + 1) * BandRows);
            // Halves are floats to agree with RectifyGrid.Corner: at width 5 the middle is 2.5,
            // and pixel 2, centred there, counts as right.
            var halfX = width / 2f;
            var halfY = height / 2f;
            for (var y = band * BandRows; y < last; y++)
            {
                var py = y + 0.5f;
                var lower = py >= halfY;
                var row = y * width * 4;
                for (var x = 0; x < width; x++)
                {
                    var px = x + 0.5f;
                    var right = px >= halfX;

                    // Local position within the quarter, 0–1 each way, picks one of its two triangles.
                    var lx = (px - (right ? halfX : 0f)) / halfX;
                    var ly = (py - (lower ? halfY : 0f)) / halfY;
                    var quarter = (lower ? 2 : 0) + (right ? 1 : 0);

                    // Every quarter's first triangle is the half next to its own corner (0, 0):
                    // (3, 0, 1), (4, 1, 2), (6, 3, 4), (7, 4, 5).
                    var first = lx + ly <= 1f;
                    // In a 200 × 100 target, pixel (150, 20) has lx = 0.505 and ly = 0.41 in
                    // quarter 1; their sum is below 1, so it takes maps[2], triangle (4, 1, 2).
                    ref readonly var map = ref maps[(quarter * 2) + (first ? 0 : 1)];
                    var o = row + (x * 4);
                    if (!map.Valid)
                    {
                        target[o] = target[o + 1] = target[o + 2] = 0;
                        target[o + 3] = 255;
                        continue;
                    }

                    var sx = (map.A * px) + (map.B * py) + map.C;
                    var sy = (map.D * px) + (map.E * py) + map.F;
                    Sample(sx, sy, out var r, out var g, out var b);
                    if (lut is not null)
                    {
                        ColorGrading.Apply(lut, ref r, ref g, ref b);
                    }

                    target[o] = ToByte(r);
                    target[o + 1] = ToByte(g);
                    target[o + 2] = ToByte(b);
                    target[o + 3] = 255;
                }
            }
        }

        /// <summary>
        /// Rounds to the nearest byte, halves upwards: 127.5 becomes 128.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

        /// <summary>Bilinear between the four nearest pixel centres, clamped at the edges.</summary>
        private void Sample(float x, float y, out float r, out float g, out float b)
        {
            // NaN would pass through Math.Clamp and make the pixel indices below meaningless, so
            // such a position reads as black.
            if (!float.IsFinite(x) || !float.IsFinite(y))
            {
                r = g = b = 0f;
                return;
            }

            // Pixel k has its centre at k + 0.5, so half a pixel is taken off to get index space:
            // x = 3.25 gives 2.75, three quarters of the way from pixel 2 to pixel 3.
            var fx = Math.Clamp(x - 0.5f, 0f, sourceWidth - 1f);
            var fy = Math.Clamp(y - 0.5f, 0f, sourceHeight - 1f);
            var x0 = (int)fx;
            var y0 = (int)fy;
            // On the last column or row the neighbour is the pixel itself, which keeps the index
            // inside the picture.
            var x1 = Math.Min(x0 + 1, sourceWidth - 1);
            var y1 = Math.Min(y0 + 1, sourceHeight - 1);
            var tx = fx - x0;
            var ty = fy - y0;
            var i00 = ((y0 * sourceWidth) + x0) * 4;
            var i10 = ((y0 * sourceWidth) + x1) * 4;
            var i01 = ((y1 * sourceWidth) + x0) * 4;
            var i11 = ((y1 * sourceWidth) + x1) * 4;
            r = Blend(i00, i10, i01, i11, tx, ty);
            g = Blend(i00 + 1, i10 + 1, i01 + 1, i11 + 1, tx, ty);
            b = Blend(i00 + 2, i10 + 2, i01 + 2, i11 + 2, tx, ty);
        }

        private float Blend(int i00, int i10, int i01, int i11, float tx, float ty)
        {
            var top = source[i00] + ((source[i10] - source[i00]) * tx);
            var bottom = source[i01] + ((source[i11] - source[i01]) * tx);
            return top + ((bottom - top) * ty);
        }
    }
}
