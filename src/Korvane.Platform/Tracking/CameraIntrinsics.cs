using System.Numerics;

namespace Korvane.Platform.Tracking;

/// <summary>
/// A pinhole camera: picture size in pixels, focal lengths and principal point in pixels. Camera
/// space is the engine's: +X right, +Y up, +Z along the view; pixels start at the top-left corner.
/// </summary>
public readonly record struct CameraIntrinsics(int Width, int Height, float FocalX, float FocalY, float CenterX, float CenterY)
{
    /// <summary>Square pixels, centred principal point, from the vertical field of view in degrees.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, float verticalDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(verticalDegrees > 0f && verticalDegrees < 180f))
        {
            throw new ArgumentOutOfRangeException(nameof(verticalDegrees), verticalDegrees, "a field of view lies between 0 and 180 degrees");
        }

        var focal = height / 2f / MathF.Tan(verticalDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(width, height, focal, focal, width / 2f, height / 2f);
    }

    public float VerticalFieldOfView => 2f * MathF.Atan(Height / 2f / FocalY) * 180f / MathF.PI;

    public float HorizontalFieldOfView => 2f * MathF.Atan(Width / 2f / FocalX) * 180f / MathF.PI;

    /// <summary>The pixel a camera-space point lands on; false when it lies behind the camera.</summary>
    public bool Project(Vector3 cameraPoint, out Vector2 pixel)
    {
        if (cameraPoint.Z <= 1e-6f)
        {
            pixel = default;
            return false;
        }

        pixel = new Vector2(CenterX + (FocalX * cameraPoint.X / cameraPoint.Z), CenterY - (FocalY * cameraPoint.Y / cameraPoint.Z));
        return true;
    }

    /// <summary>The camera-space direction through a pixel position (not normalised; z = 1).</summary>
    public Vector3 Unproject(Vector2 pixel) => new((pixel.X - CenterX) / FocalX, (CenterY - pixel.Y) / FocalY, 1f);
}
