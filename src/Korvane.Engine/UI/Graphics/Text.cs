using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A text in its rectangle: font by name or path, size, style, one of nine alignments, wrapping and
/// overflow, line spacing, an optional best fit between two sizes, and colour markup (see
/// <see cref="RichText"/>). Lines are measured with <see cref="Metrics"/>, so that headless layout
/// and the window agree when the host supplies the measures of its fonts.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    public const int MaxFontSize = 1000;

    private readonly List<RichTextSpan> spans = [];
    private string content = string.Empty;
    private string font = string.Empty;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment;
    private HorizontalWrapMode horizontalOverflow;
    private VerticalWrapMode verticalOverflow;
    private float lineSpacing = 1f;
    private bool supportRichText = true;
    private bool bestFit;
    private int bestFitMinSize = 10;
    private int bestFitMaxSize = 40;
    private IFontMetrics? metrics;

    // Colour changes redraw but need no new layout, so layouts follow their own version.
    private int textVersion;
    private int spansVersion = -1;
    private TextLayout? layout;
    private (int Version, Vector2 Box, IFontMetrics? Metrics) layoutKey;
    private float preferredWidth;
    private (int Version, IFontMetrics? Metrics) preferredWidthKey = (-1, null);
    private float preferredHeight;
    private (int Version, float Width, IFontMetrics? Metrics) preferredHeightKey = (-1, 0f, null);

    /// <summary>The text shown, with markup when <see cref="SupportRichText"/> is on.</summary>
    public string Content
    {
        get => content;
        set => Change(ref content, value ?? string.Empty);
    }

    /// <summary>Font name or path; empty for the host's default font.</summary>
    public string Font
    {
        get => font;
        set => Change(ref font, value ?? string.Empty);
    }

    public int FontSize
    {
        get => fontSize;
        set => Change(ref fontSize, Math.Clamp(value, 1, MaxFontSize));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Change(ref fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Change(ref alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Change(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Change(ref verticalOverflow, value);
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Change(ref lineSpacing, float.IsFinite(value) ? value : lineSpacing);
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => Change(ref supportRichText, value);
    }

    /// <summary>Picks the largest whole size between the best-fit bounds with which the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => bestFit;
        set => Change(ref bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => bestFitMinSize;
        set => Change(ref bestFitMinSize, Math.Clamp(value, 1, MaxFontSize));
    }

    public int ResizeTextMaxSize
    {
        get => bestFitMaxSize;
        set => Change(ref bestFitMaxSize, Math.Clamp(value, 1, MaxFontSize));
    }

    /// <summary>Measures for this text alone; null uses the world's (<see cref="UiContext.FontMetrics"/>).</summary>
    public IFontMetrics? MetricsOverride
    {
        get => metrics;
        set
        {
            if (!ReferenceEquals(metrics, value))
            {
                metrics = value;
                textVersion++;
                SetDirty();
            }
        }
    }

    public IFontMetrics Metrics => metrics ?? UiContext.For(World).FontMetrics;

    /// <summary>The text laid out in its current rectangle.</summary>
    public TextLayout Layout => LayoutIn(RectTransform.Rect.Size);

    /// <summary>The spans of the text after markup is read.</summary>
    public IReadOnlyList<RichTextSpan> Spans
    {
        get
        {
            if (spansVersion != textVersion)
            {
                if (supportRichText)
                {
                    RichText.Parse(content, spans);
                }
                else
                {
                    spans.Clear();
                    if (content.Length > 0)
                    {
                        spans.Add(new RichTextSpan(content, null, FontStyle.Normal));
                    }
                }

                spansVersion = textVersion;
            }

            return spans;
        }
    }

    public float MinWidth => 0f;

    /// <summary>Width of the widest line when lines break only at line feeds.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Metrics;
            if (preferredWidthKey != (textVersion, m))
            {
                preferredWidth = TextLayouter.Layout(Spans, Settings(m, fontSize, Vector2.Zero, wrap: false, truncate: false)).Size.X;
                preferredWidthKey = (textVersion, m);
            }

            return preferredWidth;
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>Height of all the lines at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var m = Metrics;
            var width = RectTransform.Rect.Width;
            if (preferredHeightKey != (textVersion, width, m))
            {
                var wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
                preferredHeight = TextLayouter.Layout(Spans, Settings(m, fontSize, new Vector2(width, 0f), wrap, truncate: false)).Size.Y;
                preferredHeightKey = (textVersion, width, m);
            }

            return preferredHeight;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The text laid out in a box of the given size (canvas units).</summary>
    public TextLayout LayoutIn(Vector2 box)
    {
        var m = Metrics;
        if (layout is not null && layoutKey == (textVersion, box, m))
        {
            return layout;
        }

        var wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var truncate = verticalOverflow == VerticalWrapMode.Truncate;
        var size = bestFit ? BestFitSize(m, box, wrap) : fontSize;
        layout = TextLayouter.Layout(Spans, Settings(m, size, box, wrap, truncate));
        layoutKey = (textVersion, box, m);
        return layout;
    }

    internal override void Populate(UiDrawBuilder builder, in RectGeometry geometry)
    {
        var rect = geometry.Rect;
        var laidOut = LayoutIn(rect.Size);
        for (var i = 0; i < laidOut.Runs.Count; i++)
        {
            builder.Run(laidOut.Runs[i], rect.Position);
        }
    }

    private int BestFitSize(IFontMetrics m, Vector2 box, bool wrap)
    {
        var low = Math.Min(bestFitMinSize, bestFitMaxSize);
        var high = Math.Max(bestFitMinSize, bestFitMaxSize);
        var best = low;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var size = TextLayouter.Layout(Spans, Settings(m, mid, box, wrap, truncate: false)).Size;
            if (size.X <= box.X + 1e-3f && size.Y <= box.Y + 1e-3f)
            {
                best = mid;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return best;
    }

    private TextSettings Settings(IFontMetrics m, float size, Vector2 box, bool wrap, bool truncate) =>
        new(m, font, fontStyle, size, lineSpacing, alignment, wrap, truncate, box);

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            textVersion++;
            SetDirty();
        }
    }
}
