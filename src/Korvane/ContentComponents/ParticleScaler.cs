using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Scale settings for particle effects that content carries; at run time it only remembers its
/// scale at start. <see cref="ScaleTrailRenderers"/> widens or narrows the trails below it.
/// </summary>
public sealed class ParticleScaler : Component
{
    public float ParticleScale { get; set; } = 1f;

    public bool AlsoScaleObject { get; set; }

    /// <summary>The scale at start, against which a later change would be measured.</summary>
    public float PreviousScale { get; private set; }

    /// <summary>Multiplies the start and end widths of every trail on the object and below it.</summary>
    public void ScaleTrailRenderers(float factor)
    {
        if (!float.IsFinite(factor))
        {
            return;
        }

        foreach (var trail in SceneObject.GetComponentsInChildren<TrailRenderer>(includeInactive: true))
        {
            trail.StartWidth *= factor;
            trail.EndWidth *= factor;
        }
    }

    protected override void Start() => PreviousScale = ParticleScale;
}
