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

    private readonly List<RichTextSpan> _spans = [];
    private string _content = string.Empty;
    private string _font = string.Empty;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private bool _bestFit;
    private int _bestFitMinSize = 10;
    private int _bestFitMaxSize = 40;
    private IFontMetrics? _metrics;

    // Colour changes redraw but need no new layout, so layouts follow their own version.
    private int _textVersion;
    private int _spansVersion = -1;
    private TextLayout? _layout;
    private (int Version, Vector2 Box, IFontMetrics? Metrics) _layoutKey;
    private float _preferredWidth;
    private (int Version, IFontMetrics? Metrics) _preferredWidthKey = (-1, null);
    private float _preferredHeight;
    private (int Version, float Width, IFontMetrics? Metrics) _preferredHeightKey = (-1, 0f, null);

    /// <summary>The text shown, with markup when <see cref="SupportRichText"/> is on.</summary>
    public string Content
    {
        get => _content;
        set => Change(ref _content, value ?? string.Empty);
    }

    /// <summary>Font name or path; empty for the host's default font.</summary>
    public string Font
    {
        get => _font;
        set => Change(ref _font, value ?? string.Empty);
    }

    public int FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Clamp(value, 1, MaxFontSize));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Change(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Change(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Change(ref _verticalOverflow, value);
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, float.IsFinite(value) ? value : _lineSpacing);
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set => Change(ref _supportRichText, value);
    }

    /// <summary>Picks the largest whole size between the best-fit bounds with which the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Change(ref _bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => _bestFitMinSize;
        set => Change(ref _bestFitMinSize, Math.Clamp(value, 1, MaxFontSize));
    }

    public int ResizeTextMaxSize
    {
        get => _bestFitMaxSize;
        set => Change(ref _bestFitMaxSize, Math.Clamp(value, 1, MaxFontSize));
    }

    /// <summary>Measures for this text alone; null uses the world's (<see cref="UiContext.FontMetrics"/>).</summary>
    public IFontMetrics? MetricsOverride
    {
        get => _metrics;
        set
        {
            if (!ReferenceEquals(_metrics, value))
            {
                _metrics = value;
                _textVersion++;
                SetDirty();
            }
        }
    }

    public IFontMetrics Metrics => _metrics ?? UiContext.For(World).FontMetrics;

    /// <summary>The text laid out in its current rectangle.</summary>
    public TextLayout Layout => LayoutIn(RectTransform.Rect.Size);

    /// <summary>The spans of the text after markup is read.</summary>
    public IReadOnlyList<RichTextSpan> Spans
    {
        get
        {
            if (_spansVersion != _textVersion)
            {
                if (_supportRichText)
                {
                    RichText.Parse(_content, _spans);
                }
                else
                {
                    _spans.Clear();
                    if (_content.Length > 0)
                    {
                        _spans.Add(new RichTextSpan(_content, null, FontStyle.Normal));
                    }
                }

                _spansVersion = _textVersion;
            }

            return _spans;
        }
    }

    public float MinWidth => 0f;

    /// <summary>Width of the widest line when lines break only at line feeds.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Metrics;
            if (_preferredWidthKey != (_textVersion, m))
            {
                _preferredWidth = TextLayouter.Layout(Spans, Settings(m, _fontSize, Vector2.Zero, wrap: false, truncate: false)).Size.X;
                _preferredWidthKey = (_textVersion, m);
            }

            return _preferredWidth;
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
            if (_preferredHeightKey != (_textVersion, width, m))
            {
                var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
                _preferredHeight = TextLayouter.Layout(Spans, Settings(m, _fontSize, new Vector2(width, 0f), wrap, truncate: false)).Size.Y;
                _preferredHeightKey = (_textVersion, width, m);
            }

            return _preferredHeight;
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
        if (_layout is not null && _layoutKey == (_textVersion, box, m))
        {
            return _layout;
        }

        var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        var truncate = _verticalOverflow == VerticalWrapMode.Truncate;
        var size = _bestFit ? BestFitSize(m, box, wrap) : _fontSize;
        _layout = TextLayouter.Layout(Spans, Settings(m, size, box, wrap, truncate));
        _layoutKey = (_textVersion, box, m);
        return _layout;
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
        var low = Math.Min(_bestFitMinSize, _bestFitMaxSize);
        var high = Math.Max(_bestFitMinSize, _bestFitMaxSize);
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
        new(m, _font, _fontStyle, size, _lineSpacing, _alignment, wrap, truncate, box);

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _textVersion++;
            SetDirty();
        }
    }
}
