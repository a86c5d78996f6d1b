using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// TrueType fonts rasterised at the pixel sizes text is drawn at, so that text stays sharp at any
/// scale (captures at k× included). Sizes are em sizes, as interface text gives them. Without the
/// font file, Raylib's own bitmap font stands in, scaled.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>The shipped copy beside the executable, else the system's.</summary>
    public static readonly string DefaultFontPath = Shipped("DejaVuSans.ttf");

    public static readonly string DefaultBoldPath = Shipped("DejaVuSans-Bold.ttf");

    // DejaVu Sans: ascent + descent is 1.164 em; the rasteriser sizes glyphs by that height.
    private const float LineHeightPerEm = 1.164f;
    private const int MinPixels = 6;
    private const int MaxPixels = 200;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(string Path, int Pixels), Font> _fonts = [];
    private readonly Dictionary<string, byte[]?> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public FontCache(string? path = null) => DefaultPath = path ?? DefaultFontPath;

    public string DefaultPath { get; }

    /// <summary>Whether the TrueType file is there (otherwise the bitmap fallback draws).</summary>
    public bool HasTrueType => File(DefaultPath) is not null;

    public float LineHeight(float em) => em * LineHeightPerEm;

    /// <summary>The pen advance of one character at an em size, in the same units as the size.</summary>
    public float Advance(string? font, bool bold, Rune character, float em)
    {
        var pixels = PixelsFor(em);
        var f = Get(font, bold, pixels);
        var index = RL.GetGlyphIndex(f, character.Value);
        var glyph = f.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Recs[index].Width;
        return advance * (LineHeight(em) / f.BaseSize);
    }

    /// <summary>Draws one line with its line box's top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, string? font, bool bold, Vector2 position, float em, Raylib_cs.Color color, float rotation = 0f)
    {
        if (string.IsNullOrEmpty(text) || !(em > 0f))
        {
            return;
        }

        var height = LineHeight(em);
        var f = Get(font, bold, PixelsFor(em));
        RL.DrawTextPro(f, text, position, Vector2.Zero, rotation, height, 0f, color);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }

        _fonts.Clear();
    }

    private static string Shipped(string file)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        return System.IO.File.Exists(shipped) ? shipped : Path.Combine("/usr/share/fonts/truetype/dejavu", file);
    }

    private static int PixelsFor(float em) => Math.Clamp((int)MathF.Ceiling(em * LineHeightPerEm), MinPixels, MaxPixels);

    private Font Get(string? font, bool bold, int pixels)
    {
        var path = !string.IsNullOrEmpty(font) && System.IO.File.Exists(font) ? font : bold && System.IO.File.Exists(DefaultBoldPath) ? DefaultBoldPath : DefaultPath;
        if (_fonts.TryGetValue((path, pixels), out var cached))
        {
            return cached;
        }

        var data = File(path);
        Font loaded;
        if (data is null)
        {
            loaded = RL.GetFontDefault();
        }
        else
        {
            fixed (byte* bytes = data)
            fixed (int* points = Codepoints)
            fixed (byte* type = ".ttf\0"u8)
            {
                loaded = RL.LoadFontFromMemory((sbyte*)type, bytes, data.Length, pixels, points, Codepoints.Length);
            }

            if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
            {
                loaded = RL.GetFontDefault();
            }
            else
            {
                RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            }
        }

        _fonts[(path, pixels)] = loaded;
        return loaded;
    }

    private byte[]? File(string path)
    {
        if (_files.TryGetValue(path, out var data))
        {
            return data;
        }

        try
        {
            data = System.IO.File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            data = null;
        }
        catch (UnauthorizedAccessException)
        {
            data = null;
        }

        if (data is null && _reported.Add(path))
        {
            Log.Warning($"[Text] Font {path} is missing; drawing with the built-in font");
        }

        _files[path] = data;
        return data;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x2605, 0x25CF, 0x25CB]);
        return [.. list];
    }
}
