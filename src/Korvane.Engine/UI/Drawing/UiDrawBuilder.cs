using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Fills a <see cref="UiDrawList"/> while a canvas is walked: turns each element's quads and runs,
/// given in the element's own space, into the batch's drawing space.
/// </summary>
internal sealed class UiDrawBuilder(UiDrawList list) : IUiVisitor
{
    public static readonly Rect FullUv = new(0f, 0f, 1f, 1f);

    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private Color _itemColor;
    private Color _stateTint;

    public UiDrawList List { get; } = list;

    public IFontMetrics Metrics { get; set; } = FallbackFontMetrics.Instance;

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit, from the canvas scaler.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public void Visit(Graphic graphic, in RectGeometry geometry, in UiWalkState state)
    {
        var color = graphic.DrawColor;
        color = color with { A = color.A * state.Alpha };
        if (!(color.A > 0f))
        {
            return;
        }

        var bounds = geometry.Bounds();
        var isText = graphic is Text;
        if (state.HasClip && !isText && !state.Clip.Overlaps(bounds))
        {
            return;
        }

        _matrix = geometry.ToDrawing;
        _itemColor = color;
        _stateTint = graphic.StateTint;
        var vertexStart = List.VertexList.Count;
        var runStart = List.RunList.Count;
        graphic.Populate(this, geometry);
        var vertexCount = List.VertexList.Count - vertexStart;
        var runCount = List.RunList.Count - runStart;
        if (vertexCount == 0 && runCount == 0)
        {
            return;
        }

        List.ItemList.Add(new UiDrawItem
        {
            Graphic = graphic,
            Kind = isText ? UiDrawKind.Text : UiDrawKind.Quads,
            Color = color,
            Texture = graphic.MainTexture,
            Sprite = graphic.ActiveSprite,
            Material = graphic.MaterialForRendering,
            Bounds = bounds,
            VertexStart = vertexStart,
            VertexCount = vertexCount,
            RunStart = runStart,
            RunCount = runCount,
            HasClip = state.HasClip,
            Clip = state.Clip,
            Font = graphic is Text text ? text.Font : string.Empty,
            Rotation = MathF.Atan2(_matrix.M12, _matrix.M11) * (180f / MathF.PI),
        });
    }

    /// <summary>An axis-aligned quad of the element's space with its texture rectangle (v down).</summary>
    public void Quad(Rect local, Rect uv)
    {
        if (!(local.Width > 0f && local.Height > 0f))
        {
            return;
        }

        Quad(
            new Vector2(local.XMin, local.YMin),
            new Vector2(local.XMin, local.YMax),
            new Vector2(local.XMax, local.YMax),
            new Vector2(local.XMax, local.YMin),
            new Vector2(uv.XMin, uv.YMin),
            new Vector2(uv.XMin, uv.YMax),
            new Vector2(uv.XMax, uv.YMax),
            new Vector2(uv.XMax, uv.YMin));
    }

    /// <summary>Any four corners of the element's space, top-left, bottom-left, bottom-right, top-right.</summary>
    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        var v = List.VertexList;
        v.Add(new UiVertex(Vector2.Transform(p0, _matrix), uv0));
        v.Add(new UiVertex(Vector2.Transform(p1, _matrix), uv1));
        v.Add(new UiVertex(Vector2.Transform(p2, _matrix), uv2));
        v.Add(new UiVertex(Vector2.Transform(p3, _matrix), uv3));
    }

    /// <summary>A laid-out run, placed from <paramref name="origin"/> (the text rectangle's top-left in the element's space).</summary>
    public void Run(in UiTextRun run, Vector2 origin)
    {
        var scale = new Vector2(_matrix.M21, _matrix.M22).Length();
        Color color;
        if (run.Tagged)
        {
            color = run.Color * _stateTint;
            color = color with { A = run.Color.A * _itemColor.A };
        }
        else
        {
            color = _itemColor;
        }

        List.RunList.Add(run with
        {
            Position = Vector2.Transform(origin + run.Position, _matrix),
            FontSize = run.FontSize * scale,
            Width = run.Width * new Vector2(_matrix.M11, _matrix.M12).Length(),
            Color = color,
        });
    }
}
