namespace Korvane.Engine;

/// <summary>
/// One layout pass over a subtree: sizes asked for are computed bottom-up and rectangles set
/// top-down, widths first and then heights (which may depend on the widths, as wrapped text does).
/// One walk collects the layout components in both orders; the four steps then run over those
/// lists. A failing component is logged and the pass goes on.
/// </summary>
internal static class LayoutPass
{
    // A controller may force a rebuild of its own subtree from inside a pass: each depth has its lists.
    [ThreadStatic]
    private static List<Lists>? _pool;
    [ThreadStatic]
    private static int _depth;

    public static void Run(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        _pool ??= [];
        if (_pool.Count <= _depth)
        {
            _pool.Add(new Lists());
        }

        var lists = _pool[_depth++];
        RectTransform.BeginPass();
        try
        {
            lists.Clear();
            Collect(root.Transform, lists);
            foreach (var element in lists.Elements)
            {
                Guard((Component)element, "Horizontal layout", element, static e => e.CalculateLayoutInputHorizontal());
            }

            foreach (var controller in lists.Controllers)
            {
                Guard((Component)controller, "Horizontal layout", controller, static c => c.SetLayoutHorizontal());
            }

            foreach (var element in lists.Elements)
            {
                Guard((Component)element, "Vertical layout", element, static e => e.CalculateLayoutInputVertical());
            }

            foreach (var controller in lists.Controllers)
            {
                Guard((Component)controller, "Vertical layout", controller, static c => c.SetLayoutVertical());
            }
        }
        finally
        {
            lists.Clear();
            RectTransform.EndPass();
            _depth--;
        }
    }

    /// <summary>Elements in post-order (children before parents), controllers in pre-order (own size before children's places).</summary>
    private static void Collect(Transform t, Lists lists)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var components = o.Components;
        var groups = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller && components[i].IsActiveAndEnabled)
            {
                if (controller is LayoutGroup)
                {
                    groups++;
                }
                else
                {
                    lists.Controllers.Add(controller);
                }
            }
        }

        if (groups > 0)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is LayoutGroup { IsActiveAndEnabled: true } group)
                {
                    lists.Controllers.Add(group);
                }
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], lists);
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement element && components[i].IsActiveAndEnabled)
            {
                lists.Elements.Add(element);
            }
        }
    }

    private static void Guard<T>(Component c, string step, T target, Action<T> call)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        try
        {
            call(target);
        }
#pragma warning disable CA1031 // one failing layout component must not stop the interface from being laid out
        catch (Exception e)
#pragma warning restore CA1031
        {
            World.LogFailure(c, step, e);
        }
    }

    private sealed class Lists
    {
        public List<ILayoutElement> Elements { get; } = [];

        public List<ILayoutController> Controllers { get; } = [];

        public void Clear()
        {
            Elements.Clear();
            Controllers.Clear();
        }
    }
}
