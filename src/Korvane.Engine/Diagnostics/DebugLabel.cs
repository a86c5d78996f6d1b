using System.Numerics;

namespace Korvane.Engine;

/// <summary>A text of a <see cref="DebugDraw"/>: its top-left corner in screen pixels, its height in pixels.</summary>
public readonly record struct DebugLabel(Vector2 At, string Text, Color Color, float Size);
