namespace Korvane.Engine;

/// <summary>
/// Base of the interface elements that draw something (images, texts): a tint colour, an optional
/// material and whether pointer ray casts can hit it. <see cref="Version"/> grows when what it draws
/// with changes, so that its canvas rebuilds only then.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private Material? material;

    /// <summary>The material of elements that set none: the plain interface shader, drawn as transparent.</summary>
    public static Material DefaultMaterial { get; } = new("Default UI Material", "UI/Default") { RenderQueue = RenderQueue.Transparent };

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetDirty();
            }
        }
    }

    /// <summary>The material set on this element, or null to use <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => material;
        set
        {
            if (!ReferenceEquals(material, value))
            {
                material = value;
                SetDirty();
            }
        }
    }

    /// <summary>The material actually drawn with.</summary>
    public Material MaterialForRendering => material ?? DefaultMaterial;

    /// <summary>Whether pointer presses land on this element (and stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public int Version { get; private set; }

    /// <summary>Tells the canvas that this element must be drawn anew.</summary>
    protected void SetDirty() => Version = unchecked(Version + 1);
}
