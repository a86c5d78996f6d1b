/*
 * Works out how small, how large and how stretchy an element wants to be by asking the active
 * ILayoutElement components on its scene object. The single getters go through Property, which
 * walks the components once for one number, while Sizes fills three Opinion values in one walk.
 * Both paths apply the same rules and must stay in step, or a group and a direct caller would see
 * different sizes for the same element. Nothing is cached here, so each call reads the components
 * again.
 */
namespace Korvane.Engine;

/// <summary>The sizes layout reads off an element: the winning opinion among its layout components.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => Property(rect, static e => e.MinWidth, 0f);

    /// <summary>
    /// Preferred is raised to the minimum, as in Sizes: a minimum of 50 with a preferred width of
    /// 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetMinWidth(rect), Property(rect, static e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, static e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Property(rect, static e => e.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetMinHeight(rect), Property(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, static e => e.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, RectAxis axis) => axis == RectAxis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, RectAxis axis) => axis == RectAxis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, RectAxis axis) => axis == RectAxis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>True when a layout element on the object takes it out of its group's layout.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // One active LayoutElement with the flag is enough; priority plays no part here.
            if (components[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Minimum, preferred and flexible size on one axis from one look at the components.</summary>
    internal static (float Min, float Preferred, float Flexible) Sizes(RectTransform rect, RectAxis axis)
    {
        var horizontal = axis == RectAxis.Horizontal;
        var min = new Opinion(0f);
        var preferred = new Opinion(0f);
        var flexible = new Opinion(0f);
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A LayoutElement that ignores layout offers no sizes either, but other components on
            // the same object still do.
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled || element is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var priority = element.LayoutPriority;
            // The three values compete separately, so a component can win one and leave another
            // open. With (min 40, preferred -1) at priority 1 and (min 10, preferred 100) at
            // priority 0, the result is min 40 and preferred 100.
            min.Offer(horizontal ? element.MinWidth : element.MinHeight, priority);
            preferred.Offer(horizontal ? element.PreferredWidth : element.PreferredHeight, priority);
            flexible.Offer(horizontal ? element.FlexibleWidth : element.FlexibleHeight, priority);
        }

        return (min.Value, MathF.Max(min.Value, preferred.Value), flexible.Value);
    }

    private static float Property(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var best = fallback;
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].IsActiveAndEnabled || element is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var value = read(element);
            // A negative value means no opinion. The negated test also turns away NaN, which a
            // plain "value < 0" would let through.
            if (!(value >= 0f))
            {
                continue;
            }

            var priority = element.LayoutPriority;
            // Priority decides first and size only breaks ties: 10 and 30 at priority 0 give 30,
            // but a 20 at priority 1 then replaces it.
            if (priority > bestPriority || (priority == bestPriority && value > best))
            {
                best = value;
                bestPriority = priority;
            }
        }

        return best;
    }

    /// <summary>The winning value among components: highest priority, then largest.</summary>
    private struct Opinion(float fallback)
    {
        /// <summary>
        /// Offer changes the struct in place, so an Opinion must live in a plain local; a copy or a
        /// readonly field would lose the result.
        /// </summary>
        private int _priority = int.MinValue;

        public float Value { get; private set; } = fallback;

        public void Offer(float value, int valuePriority)
        {
            if (!(value >= 0f))
            {
                return;
            }

            if (valuePriority > _priority || (valuePriority == _priority && value > Value))
            {
                Value = value;
                _priority = valuePriority;
            }
        }
    }
}
