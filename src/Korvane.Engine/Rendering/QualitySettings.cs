namespace Korvane.Engine;

/// <summary>Render quality: a level chosen from named levels, the shadow distance and the shadows' near-plane offset.</summary>
public sealed class QualitySettings
{
    private static readonly string[] DefaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    public IReadOnlyList<string> Names { get; set; } = DefaultNames;

    public int Level
    {
        get;
        set => field = Math.Clamp(value, 0, Math.Max(0, Names.Count - 1));
    } = 3;

    public float ShadowDistance
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    } = 40f;

    /// <summary>How far the near plane of the shadow-casting view is pulled back, in metres, so that close casters still cast.</summary>
    public float ShadowNearPlaneOffset
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    } = 3f;

    public Event<int> LevelChanged { get; } = new();

    public void SetLevel(int level)
    {
        var before = Level;
        Level = level;
        if (Level != before)
        {
            LevelChanged.Invoke(Level);
        }
    }
}
