using System.Numerics;
using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// The pose of a printed page from where its four corners lie in the frame, and the checks that a
/// homography shows a real page rather than a chance fit: a convex, not mirrored, large enough
/// quadrilateral that a page of the target's printed size, in front of the camera and facing it,
/// would actually make through this camera.
/// </summary>
internal static class PlanarPose
{
    /// <summary>Smallest quadrilateral accepted, in square pixels.</summary>
    public const double MinArea = 900;

    /// <summary>Steepest view accepted, in degrees between the page's normal and the line to the camera.</summary>
    public const float MaxAngle = 80f;

    /// <summary>
    /// The page's pose in the engine's camera frame (+X right, +Y up, +Z along the view; the
    /// target frame +X right edge, +Y out of the face, +Z top edge) from its corners in frame
    /// pixels (OpenCV's convention), and the largest distance between a corner and where that
    /// pose puts it. False when no pose fits.
    /// </summary>
    public static bool Solve(TargetModel model, ReadOnlySpan<Point2f> corners, CameraModel camera, out Pose pose, out double residual)
    {
        pose = Pose.Identity;
        residual = double.PositiveInfinity;
        var image = corners.ToArray();
        var rvec = new double[3];
        var tvec = new double[3];
        var matrix = camera.Matrix;
        var distortion = camera.DistortionArray;
        try
        {
            Cv2.SolvePnP(model.ObjectCorners, image, matrix, distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return false;
        }

        if (!rvec.All(double.IsFinite) || !tvec.All(double.IsFinite) || tvec[2] <= 1e-4)
        {
            return false;
        }

        Cv2.ProjectPoints(model.ObjectCorners, rvec, tvec, matrix, distortion, out var projected, out _);
        residual = 0;
        for (var i = 0; i < 4; i++)
        {
            residual = Math.Max(residual, Point2f.Distance(projected[i], image[i]));
        }

        Cv2.Rodrigues(rvec, out var r, out _);
        pose = ToEngine(r, tvec);
        return true;
    }

    /// <summary>
    /// The engine pose of a solver result. Solver camera: x right, y down, z ahead; solver object:
    /// x right, y down the page, z into it. Engine camera = S·(R·F·p + t) with S flipping y and F
    /// taking target-frame coordinates to the solver's object frame ((X, Y, Z) → (X, −Z, −Y)).
    /// </summary>
    internal static Pose ToEngine(double[,] r, double[] t)
    {
        // M = S · R · F, column by column: F sends the target's X to (1,0,0), Y to (0,0,−1), Z to (0,−1,0).
        var xAxis = new Vector3((float)r[0, 0], (float)-r[1, 0], (float)r[2, 0]);
        var yAxis = new Vector3((float)-r[0, 2], (float)r[1, 2], (float)-r[2, 2]);
        var zAxis = new Vector3((float)-r[0, 1], (float)r[1, 1], (float)-r[2, 1]);

        // System.Numerics matrices take row vectors: each row is the image of one axis.
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new Pose(new Vector3((float)t[0], (float)-t[1], (float)t[2]), rotation);
    }

    /// <summary>Whether the corners make a convex, counter-mirrored quadrilateral of a usable area.</summary>
    public static bool PlausibleShape(ReadOnlySpan<Point2f> corners, int frameWidth, int frameHeight)
    {
        for (var i = 0; i < 4; i++)
        {
            if (!float.IsFinite(corners[i].X) || !float.IsFinite(corners[i].Y))
            {
                return false;
            }
        }

        // Signed area (y down): positive for top-left, top-right, bottom-right, bottom-left in
        // clockwise order on screen, that is a page seen from its printed side.
        double area = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            area += ((double)a.X * b.Y) - ((double)b.X * a.Y);
        }

        area /= 2;
        if (area < MinArea || area > 64.0 * frameWidth * frameHeight)
        {
            return false;
        }

        // Convex: every turn the same way.
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = (((double)b.X - a.X) * ((double)c.Y - b.Y)) - (((double)b.Y - a.Y) * ((double)c.X - b.X));
            if (cross <= 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a solved pose is one a real page can have: in front, facing the camera, not edge-on, not absurdly far.</summary>
    public static bool PlausiblePose(TargetModel model, Pose pose)
    {
        var distance = pose.Position.Length();
        if (!(distance > 0.01f) || distance > 40f * Math.Max(model.Width, model.Height))
        {
            return false;
        }

        // The face's normal (+Y of the target) must point back towards the camera.
        var normal = pose.Up;
        var cosine = -Vector3.Dot(normal, pose.Position / distance);
        return cosine > MathF.Cos(MaxAngle * MathF.PI / 180f);
    }

    /// <summary>The largest corner residual a true view leaves: a few pixels, more for large quadrilaterals.</summary>
    public static double ResidualLimit(ReadOnlySpan<Point2f> corners)
    {
        var diagonal = Math.Max(Point2f.Distance(corners[0], corners[2]), Point2f.Distance(corners[1], corners[3]));
        return Math.Max(4.0, 0.03 * diagonal);
    }

    /// <summary>The target's corners where a pose puts them, in the tracking layer's pixel convention; false when one is behind the camera.</summary>
    public static bool ProjectCorners(Pose pose, float width, float height, CameraIntrinsics intrinsics, Span<Vector2> pixels)
    {
        ReadOnlySpan<Vector3> corners =
        [
            new(-width / 2, 0, height / 2),
            new(width / 2, 0, height / 2),
            new(width / 2, 0, -height / 2),
            new(-width / 2, 0, -height / 2),
        ];
        for (var i = 0; i < 4; i++)
        {
            if (!intrinsics.Project(pose.TransformPoint(corners[i]), out pixels[i]))
            {
                return false;
            }
        }

        return true;
    }
}
