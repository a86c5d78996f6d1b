using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// A printed copy of a target. Its size and picture are the dataset's (once a dataset with the
/// target is loaded) unless given here; a marker copy carries its instance value.
/// </summary>
public sealed record RoomPrint(string Target, Pose Pose)
{
    public Vector2? Size { get; init; }

    public Texture2D? Picture { get; init; }

    public MarkerInstance Marker { get; init; } = MarkerInstance.None;
}
