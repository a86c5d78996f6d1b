using System.Numerics;

namespace Korvane.Engine;

/// <summary>One finger on the screen. Positions are pixels with the origin at the top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
