using System.Collections.Concurrent;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// A picture described by shapes in a square design box (24 units by default), rasterised with
/// soft edges at whatever pixel size it is shown at, so that it stays sharp at any scale. It is
/// white with coverage in its alpha, to be tinted by the image that shows it. Pictures are kept
/// per size, so a size asked for again costs nothing.
/// </summary>
public sealed class VectorIcon
{
    public const int MaxPixels = 1024;

    private readonly VectorShape[] _shapes;
    // Icons are shared by every world; worlds of other threads (tests) may ask at once.
    private readonly ConcurrentDictionary<int, Sprite> _sprites = new();

    public VectorIcon(string name, float designSize, params VectorShape[] shapes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(designSize, 0f);
        Name = name;
        DesignSize = designSize;
        _shapes = shapes ?? [];
    }

    public VectorIcon(string name, params VectorShape[] shapes)
        : this(name, 24f, shapes)
    {
    }

    public string Name { get; }

    public float DesignSize { get; }

    public IReadOnlyList<VectorShape> Shapes => _shapes;

    /// <summary>The icon as a square sprite of the given side in pixels (1 to <see cref="MaxPixels"/>).</summary>
    public Sprite SpriteOf(int pixels)
    {
        pixels = Math.Clamp(pixels, 1, MaxPixels);
        return _sprites.GetOrAdd(pixels, static (size, icon) =>
        {
            var sprite = Sprite.Create(icon.Rasterize(size));
            sprite.Name = icon.Name;
            return sprite;
        }, this);
    }

    /// <summary>A new square picture of the icon at <paramref name="pixels"/> per side.</summary>
    public Texture2D Rasterize(int pixels)
    {
        pixels = Math.Clamp(pixels, 1, MaxPixels);
        var texture = new Texture2D(pixels, pixels, Name) { WrapMode = TextureWrapMode.Clamp };
        var unitsPerPixel = DesignSize / pixels;
        var data = texture.Pixels;
        for (var y = 0; y < pixels; y++)
        {
            for (var x = 0; x < pixels; x++)
            {
                var p = new Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel);
                var coverage = Math.Clamp(0.5f - (Distance(p) / unitsPerPixel), 0f, 1f);
                var i = ((y * pixels) + x) * 4;
                data[i] = data[i + 1] = data[i + 2] = 255;
                data[i + 3] = Color.ToByte(coverage);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>The signed distance of the whole icon: the union of its shapes less its cuts.</summary>
    public float Distance(Vector2 p)
    {
        var drawn = float.MaxValue;
        var cut = float.MaxValue;
        foreach (var shape in _shapes)
        {
            var d = shape.Distance(p);
            if (shape.Cut)
            {
                cut = MathF.Min(cut, d);
            }
            else
            {
                drawn = MathF.Min(drawn, d);
            }
        }

        return MathF.Max(drawn, -cut);
    }
}
