namespace Korvane.Engine;

/// <summary>
/// A picture a camera draws into on the GPU. The engine model holds its size and a CPU read-back
/// buffer (RGBA32, rows from the top) that the host fills after drawing. <see cref="Texture.Version"/>
/// grows when the host must re-create the target; <see cref="ReadbackVersion"/> when new pixels arrived.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _pixels;
    private int _width;
    private int _height;

    public RenderTexture(int width, int height, int depthBits = 24, string name = "")
        : base(name)
    {
        _pixels = new byte[ByteCount(width, height)];
        _width = width;
        _height = height;
        DepthBits = ValidDepth(depthBits);
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0 (none), 16, 24 or 32.</summary>
    public int DepthBits { get; }

    /// <summary>The last pixels the host read back, 4 bytes per pixel; transparent black until then.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public int ReadbackVersion { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = (((Texture2D.Wrap(y, _height, TextureWrapMode.Clamp) * _width) + Texture2D.Wrap(x, _width, TextureWrapMode.Clamp)) * 4);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Stores pixels the host read back from the GPU target; they must match the size.</summary>
    public void WriteReadback(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"{Name} needs {_pixels.Length} bytes of read-back for {_width}x{_height}, got {rgba.Length}", nameof(rgba));
        }

        rgba.CopyTo(_pixels);
        ReadbackVersion = unchecked(ReadbackVersion + 1);
    }

    /// <summary>Copies the read-back pixels into <paramref name="destination"/>, resizing it to match.</summary>
    public void CopyTo(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Width != _width || destination.Height != _height)
        {
            destination.Resize(_width, _height);
        }

        destination.SetPixels(_pixels);
    }

    /// <summary>A new size; the host re-creates the target and the read-back buffer starts empty.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth == _width && newHeight == _height)
        {
            return;
        }

        _pixels = new byte[ByteCount(newWidth, newHeight)];
        _width = newWidth;
        _height = newHeight;
        MarkChanged();
    }

    private static int ValidDepth(int depthBits) => depthBits is 0 or 16 or 24 or 32
        ? depthBits
        : throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth buffer bits must be 0, 16, 24 or 32");
}
