namespace Korvane.Engine;

/// <summary>A light source; it lights the objects on the layers of its culling mask.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get;
        set => field = float.IsFinite(value) ? MathF.Max(value, 0f) : field;
    } = 1f;

    /// <summary>Reach of point and spot lights, in metres.</summary>
    public float Range
    {
        get;
        set => field = float.IsFinite(value) ? MathF.Max(value, 0f) : field;
    } = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees (1–179).</summary>
    public float SpotAngle
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : field;
    } = 30f;

    public int CullingMask { get; set; } = ~0;

    public bool CastsShadows { get; set; }
}
