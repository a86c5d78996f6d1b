using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

public sealed record RoomLight(RoomLightKind Kind, Color Color, float Intensity)
{
    /// <summary>Where a directional light shines to.</summary>
    public Vector3 Direction { get; init; } = -Vector3.UnitY;

    public Vector3 Position { get; init; }

    /// <summary>Metres at which a point light has faded out.</summary>
    public float Range { get; init; } = 5f;
}
