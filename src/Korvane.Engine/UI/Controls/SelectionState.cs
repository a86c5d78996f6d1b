/*
 * Visual states Selectable evaluates and uses to pick its tint.
 */
namespace Korvane.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
