namespace Korvane.Engine;

/// <summary>
/// Clips everything below it to its rectangle (the axis-aligned box around it in drawing space);
/// masks inside masks clip to the overlap. Clipped-away parts neither draw nor take the pointer. Its
/// own graphic, if any, is not clipped.
/// </summary>
public sealed class RectMask : Component
{
}
