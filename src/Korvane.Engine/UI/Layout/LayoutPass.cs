namespace Korvane.Engine;

/// <summary>
/// One layout pass over a subtree: sizes asked for are computed bottom-up and rectangles set
/// top-down, widths first and then heights (which may depend on the widths, as wrapped text does).
/// A failing component is logged and the pass goes on.
/// </summary>
internal static class LayoutPass
{
    public static void Run(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Calculate(root.Transform, horizontal: true);
        Set(root.Transform, horizontal: true);
        Calculate(root.Transform, horizontal: false);
        Set(root.Transform, horizontal: false);
    }

    private static void Calculate(Transform t, bool horizontal)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Calculate(children[i], horizontal);
        }

        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element && components[i].IsActiveAndEnabled)
            {
                Guard(components[i], horizontal, element, static (e, h) =>
                {
                    if (h)
                    {
                        e.CalculateLayoutInputHorizontal();
                    }
                    else
                    {
                        e.CalculateLayoutInputVertical();
                    }
                });
            }
        }
    }

    private static void Set(Transform t, bool horizontal)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var components = o.Components;

        // Own size first, then the children's places inside it.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutController controller && components[i].IsActiveAndEnabled && (components[i] is LayoutGroup) == (pass == 1))
                {
                    Guard(components[i], horizontal, controller, static (c, h) =>
                    {
                        if (h)
                        {
                            c.SetLayoutHorizontal();
                        }
                        else
                        {
                            c.SetLayoutVertical();
                        }
                    });
                }
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Set(children[i], horizontal);
        }
    }

    private static void Guard<T>(Component c, bool horizontal, T target, Action<T, bool> step)
    {
        try
        {
            step(target, horizontal);
        }
#pragma warning disable CA1031 // one failing layout component must not stop the interface from being laid out
        catch (Exception e)
#pragma warning restore CA1031
        {
            World.LogFailure(c, horizontal ? "Horizontal layout" : "Vertical layout", e);
        }
    }
}
