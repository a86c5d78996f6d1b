using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// A picture with its halved copies down to one pixel, so that a print seen from afar is drawn
/// from a copy about as fine as the camera's pixels instead of shimmering.
/// </summary>
public sealed class MipPicture
{
    private readonly int[] _widths;
    private readonly int[] _heights;
    private readonly byte[][] _levels;

    internal MipPicture(Texture2D picture)
    {
        var list = new List<(int W, int H, byte[] Pixels)> { (picture.Width, picture.Height, (byte[])picture.Pixels.Clone()) };
        while (list[^1].W > 1 || list[^1].H > 1)
        {
            list.Add(Halve(list[^1].W, list[^1].H, list[^1].Pixels));
        }

        _widths = list.Select(static l => l.W).ToArray();
        _heights = list.Select(static l => l.H).ToArray();
        _levels = list.Select(static l => l.Pixels).ToArray();
    }

    public int Width => _widths[0];

    public int Height => _heights[0];

    public int LevelCount => _levels.Length;

    public int LevelWidth(int level) => _widths[level];

    public int LevelHeight(int level) => _heights[level];

    /// <summary>The RGBA pixels of a copy, top row first; level 0 is the picture itself.</summary>
    public ReadOnlySpan<byte> LevelPixels(int level) => _levels[level];

    /// <summary>Bilinear colour (0–1 per channel) at (u, v), v = 0 at the top row; repeated or clamped at the edges.</summary>
    internal void Sample(int level, float u, float v, bool repeat, out float r, out float g, out float b)
    {
        var w = _widths[level];
        var h = _heights[level];
        var pixels = _levels[level];
        if (repeat)
        {
            // Into [0, 1) first, so that the taps wrap without a modulo.
            u -= MathF.Floor(u);
            v -= MathF.Floor(v);
        }

        var fx = (u * w) - 0.5f;
        var fy = (v * h) - 0.5f;
        var fx0 = MathF.Floor(fx);
        var fy0 = MathF.Floor(fy);
        var tx = fx - fx0;
        var ty = fy - fy0;
        int x0 = (int)fx0, y0 = (int)fy0, x1, y1;
        if (repeat)
        {
            x0 = x0 < 0 ? w - 1 : Math.Min(x0, w - 1);
            y0 = y0 < 0 ? h - 1 : Math.Min(y0, h - 1);
            x1 = x0 + 1 == w ? 0 : x0 + 1;
            y1 = y0 + 1 == h ? 0 : y0 + 1;
        }
        else
        {
            x1 = Math.Clamp(x0 + 1, 0, w - 1);
            y1 = Math.Clamp(y0 + 1, 0, h - 1);
            x0 = Math.Clamp(x0, 0, w - 1);
            y0 = Math.Clamp(y0, 0, h - 1);
        }

        var a = ((y0 * w) + x0) * 4;
        var c = ((y0 * w) + x1) * 4;
        var d = ((y1 * w) + x0) * 4;
        var e = ((y1 * w) + x1) * 4;
        var wa = (1f - tx) * (1f - ty);
        var wc = tx * (1f - ty);
        var wd = (1f - tx) * ty;
        var we = tx * ty;
        const float Scale = 1f / 255f;
        r = ((pixels[a] * wa) + (pixels[c] * wc) + (pixels[d] * wd) + (pixels[e] * we)) * Scale;
        g = ((pixels[a + 1] * wa) + (pixels[c + 1] * wc) + (pixels[d + 1] * wd) + (pixels[e + 1] * we)) * Scale;
        b = ((pixels[a + 2] * wa) + (pixels[c + 2] * wc) + (pixels[d + 2] * wd) + (pixels[e + 2] * we)) * Scale;
    }

    private static (int W, int H, byte[] Pixels) Halve(int w, int h, byte[] source)
    {
        var nw = Math.Max(1, w / 2);
        var nh = Math.Max(1, h / 2);
        var target = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        {
            var sy0 = Math.Min(y * 2, h - 1);
            var sy1 = Math.Min((y * 2) + 1, h - 1);
            for (var x = 0; x < nw; x++)
            {
                var sx0 = Math.Min(x * 2, w - 1);
                var sx1 = Math.Min((x * 2) + 1, w - 1);
                var t = ((y * nw) + x) * 4;
                for (var ch = 0; ch < 4; ch++)
                {
                    var sum = source[(((sy0 * w) + sx0) * 4) + ch] + source[(((sy0 * w) + sx1) * 4) + ch]
                        + source[(((sy1 * w) + sx0) * 4) + ch] + source[(((sy1 * w) + sx1) * 4) + ch];
                    target[t + ch] = (byte)((sum + 2) >> 2);
                }
            }
        }

        return (nw, nh, target);
    }
}
