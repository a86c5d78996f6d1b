namespace Korvane.Engine;

/// <summary>
/// A picture a material can sample: a CPU-side <see cref="Texture2D"/> or a <see cref="RenderTexture"/>
/// a camera draws into. <see cref="Version"/> grows on every change so that the host re-uploads or
/// re-creates its GPU copy only when needed.
/// </summary>
public abstract class Texture
{
    /// <summary>Largest side of a picture; 16384² RGBA32 still fits one array.</summary>
    public const int MaxSize = 16384;

    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    private protected Texture(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode != value)
            {
                _filterMode = value;
                MarkChanged();
            }
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode != value)
            {
                _wrapMode = value;
                MarkChanged();
            }
        }
    }

    public int Version { get; private set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";

    /// <summary>Bytes of an RGBA32 picture of this size, refusing sizes that cannot be held.</summary>
    private protected static int ByteCount(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSize);
        return width * height * 4;
    }

    private protected void MarkChanged() => Version = unchecked(Version + 1);
}
