using System.Collections.Concurrent;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>White nine-slice sprites of rounded rectangles (filled or as an outline) with soft edges, one per pixel radius and stroke.</summary>
public static class RoundedSprites
{
    public const int MaxRadius = 256;

    private static readonly ConcurrentDictionary<(int Radius, int Stroke), Sprite> Cache = new();

    /// <summary>A sprite whose corners have <paramref name="radius"/> pixels; an outline of <paramref name="stroke"/> pixels, or filled for 0.</summary>
    public static Sprite Get(int radius, int stroke = 0)
    {
        radius = Math.Clamp(radius, 1, MaxRadius);
        stroke = Math.Clamp(stroke, 0, radius);
        return Cache.GetOrAdd((radius, stroke), static key => Make(key.Radius, key.Stroke));
    }

    private static Sprite Make(int radius, int stroke)
    {
        // Two middle pixels that stretch; the corners keep the radius.
        var size = (2 * radius) + 2;
        var texture = new Texture2D(size, size, $"Rounded {radius}/{stroke}") { WrapMode = TextureWrapMode.Clamp };
        var half = new Vector2(size / 2f);
        var data = texture.Pixels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = VectorShape.BoxDistance(p, half, half, radius);
                if (stroke > 0)
                {
                    d = MathF.Max(d, -(d + stroke));
                }

                var i = ((y * size) + x) * 4;
                data[i] = data[i + 1] = data[i + 2] = 255;
                data[i + 3] = Color.ToByte(Math.Clamp(0.5f - d, 0f, 1f));
            }
        }

        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, new SpriteBorder(radius, radius, radius, radius));
        sprite.Name = texture.Name;
        return sprite;
    }
}
