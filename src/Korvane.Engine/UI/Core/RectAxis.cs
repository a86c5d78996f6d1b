/*
 * Selects a vector component by number: 0 is X, 1 is Y.
 */
namespace Korvane.Engine;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
