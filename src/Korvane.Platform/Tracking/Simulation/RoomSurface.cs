using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>One rectangle of the room as the renderers and the ray tests see it.</summary>
public sealed class RoomSurface
{
    internal RoomSurface(string name, SurfaceKind kind, Pose pose, Vector2 size, Color color, MipPicture? picture, Vector2 tile)
    {
        Name = name;
        Kind = kind;
        Pose = pose;
        HalfSize = size / 2f;
        Color = color;
        Picture = picture;
        Tile = tile;
        Center = pose.Position;
        AxisX = Vector3.Normalize(pose.Right);
        AxisZ = Vector3.Normalize(pose.Forward);
        Normal = Vector3.Normalize(pose.Up);
        if (picture is not null)
        {
            // The mean of the two directions, so that a stretched picture is not favoured either way.
            var across = Repeats ? tile.X / picture.Width : size.X / picture.Width;
            var along = Repeats ? tile.Y / picture.Height : size.Y / picture.Height;
            TexelsPerMetre = 1f / MathF.Max(MathF.Sqrt(across * along), 1e-9f);
        }
    }

    public string Name { get; }

    public SurfaceKind Kind { get; }

    public Pose Pose { get; }

    public Vector2 HalfSize { get; }

    public Color Color { get; }

    public MipPicture? Picture { get; }

    /// <summary>Planes repeat their picture every tile; prints and pictures stretch it over the whole rectangle.</summary>
    public Vector2 Tile { get; }

    public bool Repeats => Kind == SurfaceKind.Plane;

    /// <summary>Picture pixels per metre of the rectangle, by which the renderers choose the copy of the picture to sample; 0 without one.</summary>
    public float TexelsPerMetre { get; }

    /// <summary>A print of this target, or null.</summary>
    public RoomPrint? Print { get; init; }

    public Vector3 Center { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisZ { get; }

    public Vector3 Normal { get; }

    public float Area => 4f * HalfSize.X * HalfSize.Y;

    public float LargerSide => 2f * MathF.Max(HalfSize.X, HalfSize.Y);

    /// <summary>The four corners in world space, counter-clockwise seen from the face.</summary>
    public void Corners(Span<Vector3> corners)
    {
        var x = AxisX * HalfSize.X;
        var z = AxisZ * HalfSize.Y;
        corners[0] = Center - x - z;
        corners[1] = Center + x - z;
        corners[2] = Center + x + z;
        corners[3] = Center - x + z;
    }

    /// <summary>Where a ray meets the rectangle, as a distance along the (not necessarily unit) direction.</summary>
    internal bool Intersect(Vector3 origin, Vector3 direction, out float t)
    {
        t = 0f;
        var denominator = Vector3.Dot(Normal, direction);
        if (MathF.Abs(denominator) < 1e-12f)
        {
            return false;
        }

        t = Vector3.Dot(Normal, Center - origin) / denominator;
        if (!(t > 0f))
        {
            return false;
        }

        var offset = origin + (direction * t) - Center;
        return MathF.Abs(Vector3.Dot(offset, AxisX)) <= HalfSize.X && MathF.Abs(Vector3.Dot(offset, AxisZ)) <= HalfSize.Y;
    }
}
