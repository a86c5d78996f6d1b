using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvane.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, made on first use and refreshed when a texture's version moves.
/// Pictures unused for a while are let go, so that textures the scene dropped do not pile up.
/// Render targets keep GL's bottom-up row order; <see cref="IsBottomUp"/> tells who must flip.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const long IdleFramesBeforeRelease = 600;

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _idle = [];
    private byte[] _readback = [];
    private long _frame;

    public GpuTextures()
    {
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        White = Load(white, 1, 1, FilterMode.Point, TextureWrapMode.Repeat);
    }

    /// <summary>A 1×1 white picture for materials without a main texture.</summary>
    public RlTexture White { get; }

    public static bool IsBottomUp(Texture texture) => texture is RenderTexture;

    /// <summary>Marks the start of a frame and lets go of pictures unused for long.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        _idle.Clear();
        foreach (var (texture, entry) in _entries)
        {
            // A stand-in holds the only copy of its picture: it goes with Unstand.
            if (!entry.StandsIn && _frame - entry.LastUsed > IdleFramesBeforeRelease)
            {
                _idle.Add(texture);
            }
        }

        foreach (var texture in _idle)
        {
            Release(_entries[texture]);
            _entries.Remove(texture);
        }
    }

    public RlTexture Get(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture switch
        {
            RenderTexture rt => Target(rt).Texture,
            Engine.Texture2D picture => Picture(picture),
            _ => White,
        };
    }

    /// <summary>The GPU target of a render texture, re-created when its size or settings changed.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version && entry.Target is { } target)
        {
            entry.LastUsed = _frame;
            return target;
        }

        if (entry is not null)
        {
            Release(entry);
        }

        var made = RL.LoadRenderTexture(texture.Width, texture.Height);
        Apply(made.Texture, texture.FilterMode, texture.WrapMode);
        _entries[texture] = new Entry { Texture = made.Texture, Target = made, Version = texture.Version, LastUsed = _frame };
        return made;
    }

    /// <summary>
    /// A GPU target that stands in for an engine picture of the same size: wherever the picture is
    /// drawn, what was drawn into the target shows, and the picture's own pixels are left alone.
    /// Whoever draws into it keeps rows top first (as uploaded pictures hold them).
    /// </summary>
    public RenderTexture2D Stand(Engine.Texture2D picture)
    {
        if (_entries.TryGetValue(picture, out var entry) && entry.StandsIn && entry.Target is { } target
            && target.Texture.Width == picture.Width && target.Texture.Height == picture.Height)
        {
            entry.LastUsed = _frame;
            return target;
        }

        if (entry is not null)
        {
            Release(entry);
        }

        var made = RL.LoadRenderTexture(picture.Width, picture.Height);
        Apply(made.Texture, picture.FilterMode, picture.WrapMode);
        _entries[picture] = new Entry { Texture = made.Texture, Target = made, StandsIn = true, Version = picture.Version, LastUsed = _frame };
        return made;
    }

    /// <summary>Whether a GPU target stands in for the picture.</summary>
    public bool StandsIn(Engine.Texture2D picture) => _entries.TryGetValue(picture, out var entry) && entry.StandsIn;

    /// <summary>The picture shows its own pixels again (uploaded on its next use).</summary>
    public void Unstand(Engine.Texture2D picture)
    {
        if (_entries.TryGetValue(picture, out var entry) && entry.StandsIn)
        {
            Release(entry);
            _entries.Remove(picture);
        }
    }

    /// <summary>
    /// Copies what a picture's stand-in target holds into the picture itself, rows as they lie
    /// (the pieces that draw such a picture draw its top row first).
    /// </summary>
    public void ReadBackStandIn(Engine.Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var rt = Stand(picture);
        int w = rt.Texture.Width, h = rt.Texture.Height;
        var pixels = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (pixels is null)
        {
            return;
        }

        try
        {
            picture.SetPixels(new ReadOnlySpan<byte>(pixels, w * h * 4));
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    /// <summary>Copies what the GPU target holds into the engine texture, top row first.</summary>
    public void ReadBack(RenderTexture texture)
    {
        var target = Target(texture);
        int w = target.Texture.Width, h = target.Texture.Height;
        var pixels = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (pixels is null)
        {
            return;
        }

        try
        {
            var size = w * h * 4;
            if (_readback.Length != size)
            {
                _readback = new byte[size];
            }

            var row = w * 4;
            var source = new ReadOnlySpan<byte>(pixels, size);
            for (var y = 0; y < h; y++)
            {
                source.Slice((h - 1 - y) * row, row).CopyTo(_readback.AsSpan(y * row, row));
            }

            texture.WriteReadback(_readback);
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Release(entry);
        }

        _entries.Clear();
        RL.UnloadTexture(White);
    }

    private static RlTexture Load(byte* pixels, int width, int height, FilterMode filter, TextureWrapMode wrap)
    {
        var id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (filter == FilterMode.Trilinear)
        {
            RL.GenTextureMipmaps(ref texture);
        }

        Apply(texture, filter, wrap);
        return texture;
    }

    private static void Apply(RlTexture texture, FilterMode filter, TextureWrapMode wrap)
    {
        RL.SetTextureFilter(texture, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(texture, wrap switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private RlTexture Picture(Engine.Texture2D picture)
    {
        if (_entries.TryGetValue(picture, out var entry) && (entry.StandsIn || entry.Version == picture.Version))
        {
            entry.LastUsed = _frame;
            return entry.Texture;
        }

        fixed (byte* pixels = picture.Pixels)
        {
            if (entry is not null && entry.Texture.Width == picture.Width && entry.Texture.Height == picture.Height
                && entry.Filter == picture.FilterMode && entry.Wrap == picture.WrapMode)
            {
                // Same shape: new pixels into the existing texture (a video frame, a camera picture).
                Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                if (entry.Texture.Mipmaps > 1)
                {
                    var t = entry.Texture;
                    RL.GenTextureMipmaps(ref t);
                }

                entry.Version = picture.Version;
                entry.LastUsed = _frame;
                return entry.Texture;
            }

            if (entry is not null)
            {
                Release(entry);
            }

            var made = Load(pixels, picture.Width, picture.Height, picture.FilterMode, picture.WrapMode);
            _entries[picture] = new Entry
            {
                Texture = made,
                Version = picture.Version,
                LastUsed = _frame,
                Filter = picture.FilterMode,
                Wrap = picture.WrapMode,
            };
            return made;
        }
    }

    private static void Release(Entry entry)
    {
        if (entry.Target is { } target)
        {
            RL.UnloadRenderTexture(target);
        }
        else
        {
            RL.UnloadTexture(entry.Texture);
        }
    }

    private sealed class Entry
    {
        public RlTexture Texture;
        public RenderTexture2D? Target;
        public int Version;
        public long LastUsed;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public bool StandsIn;
    }
}
