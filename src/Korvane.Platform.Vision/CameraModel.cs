using Korvane.Platform.Tracking;

namespace Korvane.Platform.Vision;

/// <summary>
/// The camera as the vision pipeline needs it: the pinhole intrinsics and lens distortion
/// (OpenCV's k1, k2, p1, p2, k3; empty for none). OpenCV puts a pixel's centre at whole numbers,
/// the tracking layer at half numbers, hence the half-pixel shift of the principal point here.
/// </summary>
public sealed record CameraModel(CameraIntrinsics Intrinsics, IReadOnlyList<double> Distortion)
{
    public CameraModel(CameraIntrinsics intrinsics)
        : this(intrinsics, [])
    {
    }

    internal double[,] Matrix => new double[,]
    {
        { Intrinsics.FocalX, 0, Intrinsics.CenterX - 0.5 },
        { 0, Intrinsics.FocalY, Intrinsics.CenterY - 0.5 },
        { 0, 0, 1 },
    };

    internal double[] DistortionArray => Distortion.Count == 0 ? [0, 0, 0, 0, 0] : [.. Distortion];
}
