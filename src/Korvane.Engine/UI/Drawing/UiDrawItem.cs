namespace Korvane.Engine;

/// <summary>
/// One element to draw, in back-to-front order within its batch. Quads come as
/// <see cref="VertexCount"/> vertices from <see cref="VertexStart"/>, four per quad in the order
/// top-left, bottom-left, bottom-right, top-right (counter-clockwise on screen for unmirrored
/// elements; a triangle repeats its last corner). Text comes as <see cref="RunCount"/> runs from
/// <see cref="RunStart"/>. Coordinates are in the batch's drawing space; everything outside
/// <see cref="Clip"/> (when <see cref="HasClip"/>) must not show.
/// </summary>
public struct UiDrawItem
{
    public Graphic Graphic { get; internal set; }

    public UiDrawKind Kind { get; internal set; }

    /// <summary>Colour of the quads (tint, control state and group alpha applied); text runs carry their own.</summary>
    public Color Color { get; internal set; }

    /// <summary>Texture of the quads; null means plain colour.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>The sprite the quads come from, if any (its border tells a host that draws nine-slices itself).</summary>
    public Sprite? Sprite { get; internal set; }

    public Material Material { get; internal set; }

    /// <summary>The axis-aligned box around the element's rectangle in drawing space.</summary>
    public Rect Bounds { get; internal set; }

    public int VertexStart { get; internal set; }

    public int VertexCount { get; internal set; }

    public int RunStart { get; internal set; }

    public int RunCount { get; internal set; }

    public bool HasClip { get; internal set; }

    public Rect Clip { get; internal set; }

    /// <summary>Font name or path of text items (empty: the host's default font).</summary>
    public string Font { get; internal set; }

    /// <summary>Clockwise turn on screen of the element's x axis, in degrees (for drawing text turned with it).</summary>
    public float Rotation { get; internal set; }
}
