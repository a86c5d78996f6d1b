using System.Numerics;

namespace Korvane.Engine;

/// <summary>A line of a <see cref="DebugDraw"/>: ends in screen pixels, thickness in pixels.</summary>
public readonly record struct DebugLine(Vector2 From, Vector2 To, Color Color, float Thickness);
