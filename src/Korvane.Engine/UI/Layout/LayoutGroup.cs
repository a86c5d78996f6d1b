using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Base of components that place their children: the children taking part (active, with a
/// rectangle, not ignoring layout), the padding and the alignment of the block of children, and the
/// sizes the group asks for itself, which its own parent's layout or a size fitter read.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly List<RectTransform> _children = [];
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    public Padding Padding { get; set; }

    /// <summary>Where the block of children sits when it does not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; }

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    protected IReadOnlyList<RectTransform> RectChildren => _children;

    protected RectTransform Rect => GetOrAddComponent<RectTransform>();

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<RectTransform>() is { } rect && !LayoutUtility.IgnoresLayout(rect))
            {
                _children.Add(rect);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>0 (left or top), 0.5 or 1 (right or bottom): the alignment on one axis.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Where a block of the given size (padding not included) starts on an axis, by the alignment.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding) => StartOffset(axis, requiredWithoutPadding, Size(Rect, axis));

    /// <summary>As <see cref="StartOffset(int, float)"/> in a group of the given size on that axis.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding, float available)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var surplus = available - (requiredWithoutPadding + padding);
        return (axis == 0 ? Padding.Left : Padding.Top) + (surplus * AlignmentOnAxis(axis));
    }

    /// <summary>Places a child from the group's top or left edge on an axis, optionally setting its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position, float? size = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var edge = axis == 0 ? RectEdge.Left : RectEdge.Top;
        rect.SetInsetAndSizeFromParentEdge(edge, position, size ?? Size(rect, axis));
    }

    protected static float Size(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var size = rect.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }
}
