namespace Korvane.Engine;

/// <summary>
/// A trail's widths (metres) at its head and its tail, and how long it lasts. No host draws trails
/// yet, so a trail is its settings.
/// </summary>
public sealed class TrailRenderer : Component
{
    public float StartWidth
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    } = 1f;

    public float EndWidth
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    } = 1f;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public new float Time
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    } = 5f;
}
