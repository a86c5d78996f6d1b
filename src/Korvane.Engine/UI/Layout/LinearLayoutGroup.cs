/*
 * Measures children and then places them, one axis at a time, with 0 for horizontal and 1 for
 * vertical. CalculateAlongAxis stores each child's sizes in _sizes and reports the group's totals;
 * SetChildrenAlongAxis reads both back to share out the actual size. Each axis must therefore be
 * calculated before it is set. The one _sizes list serves both axes, so calculating one overwrites
 * the other, and CalculatedSizes measures again when the stored axis does not match.
 */
namespace Korvane.Engine;

/// <summary>
/// Children in one row or one column with spacing between them. With child control on an axis the
/// group sets the children's sizes from their layout sizes (minimum, growing towards preferred,
/// then sharing the rest by flexibility); with force-expand every child is at least flexible 1.
/// Across the line each child takes the group's inner size (or keeps its own, placed by the alignment).
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    // Children's sizes on the axis last calculated, read again when that axis is set.
    private readonly List<(float Min, float Preferred, float Flexible)> _sizes = [];
    /// <summary>
    /// -1 matches neither axis, so nothing is read from the list before the first calculation.
    /// </summary>
    private int _sizesAxis = -1;

    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalculateAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalculateAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CalculateAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True when this axis runs across the line: a column (IsVertical) gives true for axis 0
        // and false for axis 1, a row the reverse.
        var across = IsVertical ^ (axis == 1);
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        var children = RectChildren;
        _sizes.Clear();
        _sizesAxis = axis;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            _sizes.Add((min, preferred, flexible));
            if (across)
            {
                // Across the line the largest child decides: padding 10 with minimums 30 and 50
                // gives 60, and a group without children keeps just its padding.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds spacing after each child, one more than there are gaps. Padding 10,
        // spacing 5 and minimums 30 and 50 give 10 + 35 + 55 - 5 = 95. Without children there is
        // nothing to take back.
        if (!across && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }

        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = Size(Rect, axis);
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = IsVertical ^ (axis == 1);
        var children = RectChildren;

        if (across)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                CalculatedSizes(i, child, axis, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner size, others stop at their preferred size. With
                // size 200, padding 20 and a child of min 50 and preferred 120, the result is 180
                // if flexible and 120 if not.
                var required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                var start = StartOffset(axis, required, size);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its size and is shifted within its slot: a slot of 100, a
                    // child of 40 and an alignment of 0.5 move it by 30.
                    SetChildAlongAxis(child, axis, start + ((required - Size(child, axis)) * alignment));
                }
            }

            return;
        }

        var position = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0f)
        {
            // With nobody to take the surplus, the children move as one block by the alignment.
            // Padding is taken off because StartOffset is given the content's size alone.
            // Otherwise the surplus is split per unit of flexibility: 60 over a total of 3 is 20
            // each, so a child with flexibility 2 gains 40.
            if (TotalFlexible(axis) == 0f)
            {
                position = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical), size);
            }
            else
            {
                flexibleMultiplier = surplus / TotalFlexible(axis);
            }
        }

        // Between the minimum and the preferred total, every child grows by the same share of its range.
        var minToPreferred = 0f;
        // The test avoids dividing by zero. Size 150 between totals of 100 and 300 gives 0.25, so
        // a child of min 40 and preferred 120 gets 60. Below the minimum total the share is 0, and
        // children keep their minimum even if they run past the end.
        if (TotalMin(axis) != TotalPreferred(axis))
        {
            minToPreferred = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        }

        for (var k = 0; k < children.Count; k++)
        {
            // Only the choice of child is reversed; positions still run from the left or top. The
            // index stays the child's own, so it finds the right entry in _sizes.
            var index = ReverseArrangement ? children.Count - 1 - k : k;
            var child = children[index];
            CalculatedSizes(index, child, axis, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, minToPreferred) + (flexible * flexibleMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                SetChildAlongAxis(child, axis, position + ((childSize - Size(child, axis)) * alignment));
            }

            // The step is the slot's size, not the child's own, so an uncontrolled child with
            // force-expand gets empty room around it instead of growing.
            position += childSize + Spacing;
        }
    }

    private void CalculatedSizes(int index, RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        // Reusing the stored sizes keeps the placement consistent with the totals they were summed
        // into. The child count must match too, or an index could point at another child or past
        // the end.
        if (_sizesAxis == axis && _sizes.Count == RectChildren.Count)
        {
            (min, preferred, flexible) = _sizes[index];
            return;
        }

        ChildSizes(child, axis, out min, out preferred, out flexible);
    }

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var a = (RectAxis)axis;
        if (control)
        {
            (min, preferred, flexible) = LayoutUtility.Sizes(child, a);
        }
        else
        {
            // Without control the child's present size is both minimum and preferred, so the group
            // reserves exactly that and never shrinks the slot.
            min = Size(child, axis);
            preferred = min;
            flexible = 0f;
        }

        if (expand)
        {
            // Raises 0 or 0.5 to 1 but leaves a flexibility of 3 as it is.
            flexible = MathF.Max(flexible, 1f);
        }
    }
}
