/*
 * Draws white square textures whose alpha comes from a signed distance, negative inside the
 * outline, that each public method passes to Shape as a function.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Player.Demo;

/// <summary>White interface shapes with soft edges, tinted by the elements that use them.</summary>
internal static class Sprites
{
    /// <summary>A rounded square whose corners keep their radius when stretched as a nine-slice.</summary>
    public static Sprite Rounded(int size, int radius)
    {
        var t = Shape(size, (x, y) =>
        {
            // Nearest point of the square inset by radius; Math.Clamp throws if radius exceeds
            // half of size.
            var cx = Math.Clamp(x, radius, size - radius);
            var cy = Math.Clamp(y, radius, size - radius);
            return Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) - radius;
        });
        return Sprite.Create(t, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, new SpriteBorder(radius, radius, radius, radius));
    }

    /// <summary>
    /// The added 1 pulls the edge inwards: at size 32, alpha is half at distance 15 and zero from
    /// 15.5.
    /// </summary>
    public static Sprite Disc(int size) =>
        Sprite.Create(Shape(size, (x, y) => Vector2.Distance(new Vector2(x, y), new Vector2(size / 2f)) - (size / 2f) + 1f));

    private static Texture2D Shape(int size, Func<float, float, float> signedDistance)
    {
        var t = new Texture2D(size, size, "Shape") { WrapMode = TextureWrapMode.Clamp };
        var px = t.Pixels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Sampled at the pixel's centre, alpha falls from 1 at distance -0.5 to 0 at 0.5,
                // softening the edge.
                var a = Math.Clamp(0.5f - signedDistance(x + 0.5f, y + 0.5f), 0f, 1f);
                var i = ((y * size) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = Color.ToByte(a);
            }
        }

        t.Apply();
        return t;
    }
}
