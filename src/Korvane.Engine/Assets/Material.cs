using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// A shader by name with the values it draws with: named properties (numbers, vectors, colours,
/// textures, matrices), enabled keywords and a render queue. Numbers read as either float or int,
/// and vectors as either vector or colour; a property that was never set reads as zero (colours as
/// transparent black, textures as none). Every change bumps <see cref="Version"/>.
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Value> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _shaderName;
    private int _renderQueue = Korvane.Engine.RenderQueue.Geometry;

    public Material(string name = "", string shaderName = "Standard")
    {
        Name = name ?? string.Empty;
        _shaderName = shaderName ?? string.Empty;
    }

    /// <summary>A copy with the same shader, queue, keywords and property values; textures are shared, not copied.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _shaderName = source._shaderName;
        _renderQueue = source._renderQueue;
        _properties = new Dictionary<string, Value>(source._properties, StringComparer.Ordinal);
        _keywords = new HashSet<string>(source._keywords, StringComparer.Ordinal);
    }

    public string Name { get; set; }

    public int Version { get; private set; }

    /// <summary>
    /// What the window host keeps with the material for drawing it (CPU data only, no GPU handles),
    /// held here so that it lives and goes with the material. Copies start without it; the engine
    /// model never reads it.
    /// </summary>
    internal object? HostState { get; set; }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? string.Empty;
            Touch();
        }
    }

    /// <summary>Draw order, 0–5000 (values outside are clamped).</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            _renderQueue = Math.Clamp(value, 0, Korvane.Engine.RenderQueue.Maximum);
            Touch();
        }
    }

    public bool IsTransparent => _renderQueue >= Korvane.Engine.RenderQueue.FirstTransparent;

    /// <summary>The "_MainTex" texture.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The "_Color" colour; white while it has not been set, as shaders default it.</summary>
    public Color Color
    {
        get => HasColor(ColorProperty) ? GetColor(ColorProperty) : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public IEnumerable<string> PropertyNames => _properties.Keys;

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Add(keyword))
        {
            Touch();
        }
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Remove(keyword))
        {
            Touch();
        }
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && _keywords.Contains(keyword);

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public bool HasProperty(string name) => name is not null && _properties.ContainsKey(name);

    public MaterialPropertyKind? GetPropertyKind(string name) =>
        name is not null && _properties.TryGetValue(name, out var v) ? v.Kind : null;

    public bool HasFloat(string name) => Is(name, MaterialPropertyKind.Float, MaterialPropertyKind.Int);

    public bool HasInt(string name) => Is(name, MaterialPropertyKind.Int, MaterialPropertyKind.Float);

    public bool HasVector(string name) => Is(name, MaterialPropertyKind.Vector, MaterialPropertyKind.Color);

    public bool HasColor(string name) => Is(name, MaterialPropertyKind.Color, MaterialPropertyKind.Vector);

    public bool HasTexture(string name) => Is(name, MaterialPropertyKind.Texture, MaterialPropertyKind.Texture);

    public bool HasMatrix(string name) => Is(name, MaterialPropertyKind.Matrix, MaterialPropertyKind.Matrix);

    public float GetFloat(string name) => Find(name) switch
    {
        { Kind: MaterialPropertyKind.Float } v => v.Number,
        { Kind: MaterialPropertyKind.Int } v => v.Integer,
        _ => 0f,
    };

    /// <summary>An int property, or a float one truncated towards zero.</summary>
    public int GetInt(string name) => Find(name) switch
    {
        { Kind: MaterialPropertyKind.Int } v => v.Integer,
        { Kind: MaterialPropertyKind.Float } v => float.IsFinite(v.Number) ? (int)Math.Clamp(v.Number, int.MinValue, int.MaxValue) : 0,
        _ => 0,
    };

    public Vector4 GetVector(string name) => Find(name) is { Kind: MaterialPropertyKind.Vector or MaterialPropertyKind.Color } v ? v.Vector : Vector4.Zero;

    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public Texture? GetTexture(string name) => Find(name) is { Kind: MaterialPropertyKind.Texture } v ? v.Texture : null;

    public Matrix4x4 GetMatrix(string name) => Find(name) is { Kind: MaterialPropertyKind.Matrix } v ? v.Matrix : Matrix4x4.Identity;

    public void SetFloat(string name, float value) => Set(name, new Value { Kind = MaterialPropertyKind.Float, Number = value });

    public void SetInt(string name, int value) => Set(name, new Value { Kind = MaterialPropertyKind.Int, Integer = value });

    public void SetVector(string name, Vector4 value) => Set(name, new Value { Kind = MaterialPropertyKind.Vector, Vector = value });

    public void SetColor(string name, Color value) => Set(name, new Value { Kind = MaterialPropertyKind.Color, Vector = value.ToVector4() });

    public void SetTexture(string name, Texture? value) => Set(name, new Value { Kind = MaterialPropertyKind.Texture, Texture = value });

    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new Value { Kind = MaterialPropertyKind.Matrix, Matrix = value });

    /// <summary>
    /// Offset of a texture's coordinates, kept (with the scale) in the vector "&lt;name&gt;_ST" that
    /// shaders read: scale in x and y, offset in z and w.
    /// </summary>
    public Vector2 GetTextureOffset(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = TextureTransform(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TextureTransform(name);
        return new Vector2(st.X, st.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureTransform(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public override string ToString() => $"{Name} ({_shaderName})";

    private Vector4 TextureTransform(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = name + "_ST";
        return HasVector(key) ? GetVector(key) : new Vector4(1f, 1f, 0f, 0f);
    }

    private bool Is(string name, MaterialPropertyKind kind, MaterialPropertyKind alike) =>
        Find(name) is { } v && (v.Kind == kind || v.Kind == alike);

    private Value? Find(string name) => name is not null && _properties.TryGetValue(name, out var v) ? v : null;

    private void Set(string name, Value value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _properties[name] = value;
        Touch();
    }

    private void Touch() => Version = unchecked(Version + 1);

    private struct Value
    {
        public MaterialPropertyKind Kind;
        public float Number;
        public int Integer;
        public Vector4 Vector;
        public Texture? Texture;
        public Matrix4x4 Matrix;
    }
}
