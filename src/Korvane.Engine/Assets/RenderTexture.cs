namespace Korvane.Engine;

/// <summary>
/// A picture a camera draws into on the GPU. The engine model holds its size and a CPU read-back
/// buffer (RGBA32, rows from the top) that the host fills after drawing. <see cref="Texture.Version"/>
/// grows when the host must re-create the target; <see cref="ReadbackVersion"/> when new pixels arrived.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] pixels;
    private int width;
    private int height;

    public RenderTexture(int width, int height, int depthBits = 24, string name = "")
        : base(name)
    {
        pixels = new byte[ByteCount(width, height)];
        this.width = width;
        this.height = height;
        DepthBits = ValidDepth(depthBits);
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>Bits of the depth buffer: 0 (none), 16, 24 or 32.</summary>
    public int DepthBits { get; }

    /// <summary>The last pixels the host read back, 4 bytes per pixel; transparent black until then.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    public int ReadbackVersion { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = (((Texture2D.Wrap(y, height, TextureWrapMode.Clamp) * width) + Texture2D.Wrap(x, width, TextureWrapMode.Clamp)) * 4);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Stores pixels the host read back from the GPU target; they must match the size.</summary>
    public void WriteReadback(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException($"{Name} needs {pixels.Length} bytes of read-back for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }

        rgba.CopyTo(pixels);
        ReadbackVersion = unchecked(ReadbackVersion + 1);
    }

    /// <summary>Copies the read-back pixels into <paramref name="destination"/>, resizing it to match.</summary>
    public void CopyTo(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Width != width || destination.Height != height)
        {
            destination.Resize(width, height);
        }

        destination.SetPixels(pixels);
    }

    /// <summary>A new size; the host re-creates the target and the read-back buffer starts empty.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height)
        {
            return;
        }

        pixels = new byte[ByteCount(newWidth, newHeight)];
        width = newWidth;
        height = newHeight;
        MarkChanged();
    }

    private static int ValidDepth(int depthBits) => depthBits is 0 or 16 or 24 or 32
        ? depthBits
        : throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth buffer bits must be 0, 16, 24 or 32");
}
