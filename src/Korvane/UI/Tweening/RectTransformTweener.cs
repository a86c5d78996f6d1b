using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Tweens a rectangle's margins: at value v its offsets are v times the offsets it had when the
/// tweener was created (0 pulls its edges onto its anchors, 1 restores them).
/// </summary>
public sealed class RectTransformTweener : BaseTweener
{
    private RectTransform? _rect;
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;

    /// <summary>Takes the rectangle's current offsets as the ones value 1 stands for.</summary>
    public void RememberOffsets()
    {
        _rect ??= GetOrAddComponent<RectTransform>();
        _offsetMin = _rect.OffsetMin;
        _offsetMax = _rect.OffsetMax;
    }

    public override void SetValue(float value)
    {
        base.SetValue(value);
        if (_rect is { IsDestroyed: false } rect)
        {
            rect.OffsetMin = value * _offsetMin;
            rect.OffsetMax = value * _offsetMax;
        }
    }

    protected override float FindTarget()
    {
        RememberOffsets();
        return StartValue;
    }
}
