/*
 * Transform variant of the tween: TweenAction drives the timing, and this class captures and
 * blends local position, rotation and scale. Values are relative to the parent, so a target and
 * destination under different parents end with equal local values, not necessarily the same place
 * in the world.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>"TweenTransformTo": eases the target's local position, rotation and scale to the destination's.</summary>
public sealed class TweenTransformTo : TweenAction
{
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private Vector3 _fromScale;
    private Vector3 _toPosition;
    private Quaternion _toRotation;
    private Vector3 _toScale;

    protected override bool ReadWanted(SceneObject destination)
    {
        _toPosition = destination.Transform.LocalPosition;
        _toRotation = destination.Transform.LocalRotation;
        _toScale = destination.Transform.LocalScale;
        return true;
    }

    protected override bool ReadStart(SceneObject target)
    {
        _fromPosition = target.Transform.LocalPosition;
        _fromRotation = target.Transform.LocalRotation;
        _fromScale = target.Transform.LocalScale;
        return true;
    }

    protected override void Apply(SceneObject target, float e)
    {
        var t = target.Transform;
        t.LocalPosition = _fromPosition + ((_toPosition - _fromPosition) * e);
        // The base passes exactly 1 for its closing step, so the wanted rotation is then assigned
        // as it is, avoiding the rounding or flipped sign that interpolating and normalising can
        // bring. Other values, overshoot included, go through Turn.
        t.LocalRotation = e == 1f ? _toRotation : Turn(_fromRotation, _toRotation, e);
        t.LocalScale = _fromScale + ((_toScale - _fromScale) * e);
    }
}
