using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>The distance between two fingers on the screen this frame and one frame earlier.</summary>
internal static class PinchInput
{
    /// <summary>False unless exactly two fingers touch; otherwise their distance before this frame's movement and now, in pixels.</summary>
    public static bool TryRead(Input input, out float previous, out float now)
    {
        previous = now = 0f;
        if (input.TouchCount != 2)
        {
            return false;
        }

        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        now = Vector2.Distance(a.Position, b.Position);
        previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        return true;
    }
}
