/*
 * Box collider variant of the tween: it supplies the reading and blending, while TweenAction
 * supplies timing and easing. The start values are read once as the routine begins, but the wanted
 * ones again on updates, so the end point can move mid-tween.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>"TweenBoxColliderTo": eases the centre and size of the target's box collider to the destination's.</summary>
public sealed class TweenBoxColliderTo : TweenAction
{
    private Vector3 _fromCenter;
    private Vector3 _fromSize;
    private Vector3 _toCenter;
    private Vector3 _toSize;

    protected override bool ReadWanted(SceneObject destination)
    {
        if (destination.GetComponent<BoxCollider>() is not { } box)
        {
            // On entering, false finishes the action without a tween. During updates the result is
            // ignored and the last values read stay in force.
            return false;
        }

        _toCenter = box.Center;
        _toSize = box.Size;
        return true;
    }

    protected override bool ReadStart(SceneObject target)
    {
        if (target.GetComponent<BoxCollider>() is not { } box)
        {
            return false;
        }

        _fromCenter = box.Center;
        _fromSize = box.Size;
        return true;
    }

    protected override void Apply(SceneObject target, float e)
    {
        if (target.GetComponent<BoxCollider>() is { } box)
        {
            // For example, 1 to 3 at e = 0.25 gives 1.5, and at e = 1.1 overshoots to 3.2.
            box.Center = _fromCenter + ((_toCenter - _fromCenter) * e);
            box.Size = _fromSize + ((_toSize - _fromSize) * e);
        }
    }
}
