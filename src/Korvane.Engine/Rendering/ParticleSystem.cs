namespace Korvane.Engine;

/// <summary>
/// A particle effect's switches: whether it plays and whether it emits while it plays. Content
/// starts and stops effects by name; no host draws particles yet, so an effect is its state.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>New particles appear while it plays only with emission on.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Playing with emission on.</summary>
    public bool IsEmitting => IsPlaying && EmissionEnabled;

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            IsPlaying = true;
        }
    }
}
