using System.Numerics;

namespace Korvane.Engine;

/// <summary>A corner of a quad: position in the batch's drawing space and texture coordinates (0–1, v = 0 at the top row).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
