using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>A picture that is no target (a poster, a magazine): something for vision to be distracted by.</summary>
public sealed record RoomPicture(string Name, Pose Pose, Vector2 Size, Color Color)
{
    public Texture2D? Texture { get; init; }
}
