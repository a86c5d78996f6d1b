using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>The named buttons and axes content reads, on the desktop's keys: "Jump" is space, the axes the arrows or W A S D.</summary>
internal static class ContentInput
{
    public static bool JumpDown(Input input) => input.GetKeyDown(Key.Space);

    /// <summary>−1 (left) … 1 (right).</summary>
    public static float Horizontal(Input input) => Axis(input, Key.Right, Key.D, Key.Left, Key.A);

    /// <summary>−1 (back) … 1 (forward).</summary>
    public static float Vertical(Input input) => Axis(input, Key.Up, Key.W, Key.Down, Key.S);

    private static float Axis(Input input, Key plus, Key plusToo, Key minus, Key minusToo) =>
        (input.GetKey(plus) || input.GetKey(plusToo) ? 1f : 0f) - (input.GetKey(minus) || input.GetKey(minusToo) ? 1f : 0f);
}
