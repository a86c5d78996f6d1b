namespace Korvane.Engine;

/// <summary>
/// A component that sets rectangles during layout, top-down: widths for the whole tree first, then
/// heights. On one object, controllers of its own size run before a <see cref="LayoutGroup"/> places
/// its children.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
