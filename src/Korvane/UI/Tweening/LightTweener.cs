using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Tweens a light's intensity; the light shines exactly while the value is above 0.</summary>
public sealed class LightTweener : BaseTweener
{
    /// <summary>The light driven; the one on this object when none is set.</summary>
    public Light? Target { get; set; }

    public override void SetValue(float value)
    {
        base.SetValue(value);
        if (Target is { IsDestroyed: false } light)
        {
            light.Intensity = value;
            light.Enabled = value > 0f;
        }
    }

    protected override float FindTarget()
    {
        Target ??= GetComponent<Light>();
        return Target?.Intensity ?? CurrentValue;
    }
}
