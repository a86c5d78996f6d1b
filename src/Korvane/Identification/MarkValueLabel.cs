/*
 * Shows a page's decoded mark value as a painted texture on the renderer of the same object.
 * Update looks up the target again on each call, builds the text from its value and repaints only
 * when that text differs from the last one painted. Paint does the drawing from a table of bit
 * rows and keeps no state, so it can also be called alone.
 */
using System.Globalization;
using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// A content component: the renderer on its object shows the value the colour mark of its page
/// read ("#42"), painted in a small built-in digit face onto a picture of its own, and "#?" until
/// the mark has been read.
/// </summary>
public sealed class MarkValueLabel : Component
{
    /// <summary>
    /// Picture pixels along each side of one glyph dot, so a 5 by 7 glyph covers 20 by 28 pixels.
    /// </summary>
    private const int Scale = 4;
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;

    // Rows of 5 bits, top row first.
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = [0b01110, 0b10001, 0b10011, 0b10101, 0b11001, 0b10001, 0b01110],
        ['1'] = [0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
        ['2'] = [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111],
        ['3'] = [0b11110, 0b00001, 0b00001, 0b01110, 0b00001, 0b00001, 0b11110],
        ['4'] = [0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010],
        ['5'] = [0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110],
        ['6'] = [0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110],
        ['7'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000],
        ['8'] = [0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110],
        ['9'] = [0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100],
        ['#'] = [0b01010, 0b01010, 0b11111, 0b01010, 0b11111, 0b01010, 0b01010],
        ['?'] = [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b00000, 0b00100],
        ['-'] = [0b00000, 0b00000, 0b00000, 0b11111, 0b00000, 0b00000, 0b00000],
        ['.'] = [0b00000, 0b00000, 0b00000, 0b00000, 0b00000, 0b01100, 0b01100],
    };

    /// <summary>
    /// The target that the remembered text belongs to; a null text forces the next repaint.
    /// </summary>
    private TargetBehaviour? _target;
    private string? _shown;

    /// <summary>
    /// Read only while painting: a colour changed later appears when the text or target next
    /// changes.
    /// </summary>
    public Color Ink { get; set; } = new(0.1f, 0.1f, 0.2f);

    public Color Paper { get; set; } = new(0.98f, 0.85f, 0.35f);

    /// <summary>The picture it paints (also the material's main texture).</summary>
    public Texture2D? Picture { get; private set; }

    /// <summary>The text shown now.</summary>
    public string? Shown => _shown;

    /// <summary>Paints <paramref name="text"/> (digits and # ? - . and blanks; anything else shows as ?) into a picture.</summary>
    public static Texture2D Paint(string text, Color ink, Color paper, Texture2D? into = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The extra column is the gap between glyphs, giving a step of 24 pixels. "#42" makes a
        // picture 3 * 24 + 4 = 76 wide and 36 high, with a 4 pixel margin all round.
        var advance = (GlyphWidth + 1) * Scale;
        var width = Math.Max(1, (text.Length * advance) + Scale);
        var height = (GlyphHeight + 2) * Scale;
        // Only an exact size match is painted over: "#17" can reuse the picture of "#42", while
        // "#7" needs a new one, 52 wide.
        var picture = into is { } reuse && reuse.Width == width && reuse.Height == height ? reuse : new Texture2D(width, height, "mark value");
        picture.Fill(paper);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == ' ')
            {
                continue;
            }

            var rows = Glyphs.TryGetValue(c, out var g) ? g : Glyphs['?'];
            for (var row = 0; row < GlyphHeight; row++)
            {
                for (var col = 0; col < GlyphWidth; col++)
                {
                    // The highest of the five bits is the leftmost column: 0b00010 sets only
                    // column 3.
                    if ((rows[row] & (1 << (GlyphWidth - 1 - col))) == 0)
                    {
                        continue;
                    }

                    // Each set bit becomes a 4 by 4 block. For the "4" in "#42", the top row's dot
                    // fills x 40 to 43 and y 4 to 7.
                    for (var dy = 0; dy < Scale; dy++)
                    {
                        for (var dx = 0; dx < Scale; dx++)
                        {
                            picture.SetPixel(Scale + (i * advance) + (col * Scale) + dx, Scale + (row * Scale) + dy, ink);
                        }
                    }
                }
            }
        }

        return picture;
    }

    protected override void Update()
    {
        var content = SceneObject.GetComponentInParent<AugmentationBehaviour>(includeInactive: true);
        var target = ColoringMaster.TargetOf(SceneObject, content);
        if (!ReferenceEquals(target, _target))
        {
            _target = target;
            _shown = null;
        }

        var text = "#" + (target?.ZelmarkValue is { Length: > 0 } value ? value : "?");
        // Without a material the text is not remembered, so later updates try again.
        if (text == _shown || GetComponent<Renderer>()?.Material is not { } material)
        {
            return;
        }

        _shown = text;
        Picture = Paint(text, Ink, Paper, Picture);
        material.MainTexture = Picture;
        material.Color = Color.White;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[MarkValueLabel] {Name} shows {text}"));
    }
}
