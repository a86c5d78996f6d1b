using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>A flat surface of the room (floor, table top, wall): a colour, optionally a picture repeated every <see cref="Tile"/> metres.</summary>
public sealed record RoomPlane(string Name, Pose Pose, Vector2 Size, Color Color)
{
    public Texture2D? Texture { get; init; }

    /// <summary>Metres covered by one repeat of the texture, across and along.</summary>
    public Vector2 Tile { get; init; } = Vector2.One;
}
