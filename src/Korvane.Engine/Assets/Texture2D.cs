namespace Korvane.Engine;

/// <summary>
/// A picture held on the CPU as RGBA32 bytes, rows from the top down: pixel (0, 0) is the top-left
/// corner, as in screen pixels. Changes through the methods bump <see cref="Texture.Version"/>;
/// after writing into <see cref="Pixels"/> directly, call <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, string name = "")
        : base(name)
    {
        _pixels = new byte[ByteCount(width, height)];
        _width = width;
        _height = height;
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>The picture itself, 4 bytes (R, G, B, A) per pixel, row after row from the top.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Tells the host that <see cref="Pixels"/> were changed in place.</summary>
    public void Apply() => MarkChanged();

    /// <summary>
    /// The colour at a pixel. Coordinates outside the picture are brought back by the wrap mode
    /// (repeated, clamped to the edge or mirrored).
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(Wrap(x, _width, WrapMode), Wrap(y, _height, WrapMode));
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {_width}x{_height} picture {Name}");
        }

        Write(Offset(x, y), color);
        MarkChanged();
    }

    /// <summary>
    /// The colour at texture coordinates (0–1 across the picture, v = 0 at the top row) blended
    /// between the four nearest pixel centres.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = (u * _width) - 0.5f;
        var fy = (v * _height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var top = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(top, bottom, ty);
    }

    /// <summary>Replaces the whole picture with RGBA32 bytes of the same size.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"{Name} needs {_pixels.Length} bytes for {_width}x{_height} RGBA32, got {rgba.Length}", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
        MarkChanged();
    }

    public void Fill(Color color)
    {
        Write(0, color);
        for (var filled = 4; filled < _pixels.Length; filled *= 2)
        {
            Array.Copy(_pixels, 0, _pixels, filled, Math.Min(filled, _pixels.Length - filled));
        }

        MarkChanged();
    }

    /// <summary>Gives the picture a new size; its content becomes transparent black.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        var bytes = ByteCount(newWidth, newHeight);
        _width = newWidth;
        _height = newHeight;
        _pixels = new byte[bytes];
        MarkChanged();
    }

    internal static int Wrap(int i, int size, TextureWrapMode mode)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        switch (mode)
        {
            case TextureWrapMode.Clamp:
                return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
                var period = size * 2;
                var m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            default:
                return ((i % size) + size) % size;
        }
    }

    private int Offset(int x, int y) => ((y * _width) + x) * 4;

    private void Write(int i, Color color)
    {
        _pixels[i] = Color.ToByte(color.R);
        _pixels[i + 1] = Color.ToByte(color.G);
        _pixels[i + 2] = Color.ToByte(color.B);
        _pixels[i + 3] = Color.ToByte(color.A);
    }
}
