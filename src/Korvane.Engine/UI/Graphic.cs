namespace Korvane.Engine;

/// <summary>
/// Base of the interface elements that draw something (images, texts): a tint colour, an optional
/// material and whether pointer ray casts can hit it. <see cref="Version"/> grows when what it draws
/// with changes, so that its canvas rebuilds only then. It lives on an object with a
/// <see cref="RectTransform"/> (added when missing) under a <see cref="Canvas"/>; one that adds
/// nothing of its own draws its rectangle in its colour.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _stateTint = Color.White;
    private Material? _material;
    private RectTransform? _rectTransform;

    /// <summary>The material of elements that set none: the plain interface shader, drawn as transparent.</summary>
    public static Material DefaultMaterial { get; } = new("Default UI Material", "UI/Default") { RenderQueue = RenderQueue.Transparent };

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetDirty();
            }
        }
    }

    /// <summary>The material set on this element, or null to use <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (!ReferenceEquals(_material, value))
            {
                _material = value;
                SetDirty();
            }
        }
    }

    /// <summary>The material actually drawn with.</summary>
    public Material MaterialForRendering => _material ?? DefaultMaterial;

    /// <summary>Whether pointer presses land on this element (and stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public int Version { get; private set; }

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is null || _rectTransform.IsDestroyed)
            {
                _rectTransform = GetOrAddComponent<RectTransform>();
            }

            return _rectTransform;
        }
    }

    /// <summary>The nearest canvas above this element, if any.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The colour a control's state (highlighted, pressed, disabled) lays over <see cref="Color"/>.</summary>
    public Color StateTint
    {
        get => _stateTint;
        internal set
        {
            if (_stateTint != value)
            {
                _stateTint = value;
                SetDirty();
            }
        }
    }

    /// <summary>The colour drawn with before any group alpha: <see cref="Color"/> times <see cref="StateTint"/>.</summary>
    public Color DrawColor => _color * _stateTint;

    /// <summary>What the host draws the quads of this element with; null for a plain colour.</summary>
    internal virtual Texture? MainTexture => null;

    internal virtual Sprite? ActiveSprite => null;

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Tells the canvas that this element must be drawn anew.</summary>
    protected void SetDirty() => Version = unchecked(Version + 1);

    /// <summary>Adds this element's quads or text runs to the list being built.</summary>
    internal virtual void Populate(UiDrawBuilder builder, in RectGeometry geometry) =>
        builder.Quad(geometry.Rect, UiDrawBuilder.FullUv);
}
