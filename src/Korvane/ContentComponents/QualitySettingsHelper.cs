using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Every time its object becomes active, sets the global shadow distance and near-plane offset it is told to; nothing is put back after.</summary>
public sealed class QualitySettingsHelper : Component
{
    public bool SetShadowDistance { get; set; }

    public float NewShadowDistance { get; set; } = 8f;

    public bool SetShadowNearPlane { get; set; }

    public float NewShadowNearPlane { get; set; } = 0.1f;

    protected override void OnEnable()
    {
        if (SetShadowDistance)
        {
            World.Quality.ShadowDistance = NewShadowDistance;
        }

        if (SetShadowNearPlane)
        {
            World.Quality.ShadowNearPlaneOffset = NewShadowNearPlane;
        }
    }
}
