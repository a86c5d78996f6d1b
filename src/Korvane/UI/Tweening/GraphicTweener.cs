using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Tweens a graphic's alpha (its red, green and blue kept); the graphic draws exactly while the value is above 0.</summary>
public class GraphicTweener<T> : BaseTweener
    where T : Graphic
{
    /// <summary>The graphic driven; the one on this object when none is set.</summary>
    public T? Target { get; set; }

    public override void SetValue(float value)
    {
        base.SetValue(value);
        if (Target is { IsDestroyed: false } graphic)
        {
            graphic.Color = graphic.Color with { A = value };
            graphic.Enabled = value > 0f;
        }
    }

    protected override float FindTarget()
    {
        Target ??= GetComponent<T>();
        return Target?.Color.A ?? CurrentValue;
    }
}
