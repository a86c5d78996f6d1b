/*
 * Maps points between planes with 3 × 3 matrices. Fit estimates a matrix from point pairs and
 * copies it out through FromMat, so its Mats can be released on return; Apply and Invert work on
 * the plain array. Entry (r, c) sits at index 3r + c, so index 5 is row 1, column 2.
 */
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>Small helpers over 3 × 3 homographies kept as nine doubles, row by row.</summary>
internal static class Homography
{
    public static double[] FromMat(Mat h)
    {
        var values = new double[9];
        for (var i = 0; i < 9; i++)
        {
            values[i] = h.At<double>(i / 3, i % 3);
        }

        return values;
    }

    public static Point2f Apply(double[] h, Point2f p)
    {
        // Dividing by w gives the perspective and cancels any common factor of the nine values, so
        // Invert need not scale its result to h[8] = 1.
        var w = (h[6] * p.X) + (h[7] * p.Y) + h[8];
        return new Point2f((float)(((h[0] * p.X) + (h[1] * p.Y) + h[2]) / w), (float)(((h[3] * p.X) + (h[4] * p.Y) + h[5]) / w));
    }

    /// <summary>
    /// The target span must be at least as long as the source.
    /// </summary>
    public static void Apply(double[] h, ReadOnlySpan<Point2f> from, Span<Point2f> to)
    {
        for (var i = 0; i < from.Length; i++)
        {
            to[i] = Apply(h, from[i]);
        }
    }

    public static double[]? Invert(double[] h)
    {
        var a = h;
        var det = (a[0] * ((a[4] * a[8]) - (a[5] * a[7]))) - (a[1] * ((a[3] * a[8]) - (a[5] * a[6]))) + (a[2] * ((a[3] * a[7]) - (a[4] * a[6])));
        // NaN passes the first comparison as false, so IsFinite has to catch it.
        if (Math.Abs(det) < 1e-12 || !double.IsFinite(det))
        {
            return null;
        }

        var d = 1.0 / det;
        // Adjugate over determinant: the cofactors are written transposed.
        return
        [
            ((a[4] * a[8]) - (a[5] * a[7])) * d, ((a[2] * a[7]) - (a[1] * a[8])) * d, ((a[1] * a[5]) - (a[2] * a[4])) * d,
            ((a[5] * a[6]) - (a[3] * a[8])) * d, ((a[0] * a[8]) - (a[2] * a[6])) * d, ((a[2] * a[3]) - (a[0] * a[5])) * d,
            ((a[3] * a[7]) - (a[4] * a[6])) * d, ((a[1] * a[6]) - (a[0] * a[7])) * d, ((a[0] * a[4]) - (a[1] * a[3])) * d,
        ];
    }

    /// <summary>
    /// A homography through the pairs by RANSAC; null when it cannot be found. <paramref name="inliers"/>
    /// marks the pairs it fits within <paramref name="threshold"/> pixels.
    /// </summary>
    public static double[]? Fit(Point2f[] from, Point2f[] to, double threshold, out bool[] inliers, out int count, int iterations = 2000)
    {
        inliers = new bool[from.Length];
        count = 0;
        // Each pair gives two equations, and a homography has eight degrees of freedom.
        if (from.Length < 4)
        {
            return null;
        }

        using var src = Mat.FromPixelData(from.Length, 1, MatType.CV_32FC2, from);
        using var dst = Mat.FromPixelData(to.Length, 1, MatType.CV_32FC2, to);
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, threshold, mask, iterations, 0.995);
        if (h.Empty())
        {
            return null;
        }

        for (var i = 0; i < from.Length; i++)
        {
            inliers[i] = mask.At<byte>(i) != 0;
            count += inliers[i] ? 1 : 0;
        }

        var values = FromMat(h);
        // The inliers and count are already filled here, so only a non-null result tells success.
        return values.All(double.IsFinite) ? values : null;
    }
}
