using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// Ties points of the frame back to the reference picture itself, so that tracking does not drift:
/// the reference is warped into the frame by the current homography (its brightness matched to
/// the page's), and optical flow from that warped copy to the frame finds where each point's
/// reference position really lies. A point whose flow fails or lands far away is dropped.
/// </summary>
internal static class TemplateRefiner
{
    private const int Margin = 24;
    private const float MaxShift = 12f;

    /// <summary>Mean grey difference over the window above which a point is taken for covered or changed.</summary>
    private const float MaxDifference = 18f;

    private static readonly Size Window = new(15, 15);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);

    /// <summary>
    /// For frame points <paramref name="points"/> (roughly where the homography puts them), their
    /// reference positions and refined frame positions, and up to <paramref name="seeds"/> new
    /// points: corners of the reference picture itself (as warped into the frame), away from the
    /// points there are, so that a new point never starts on something that covers the page. The
    /// pairs that could not be refined are left out.
    /// </summary>
    public static (Point2f[] References, Point2f[] Points) Refine(Mat frame, TargetModel model, double[] homography, Point2f[] points, Point2f[] corners, int seeds = 0)
    {
        var inverse = Homography.Invert(homography);
        if (inverse is null || (points.Length == 0 && seeds == 0))
        {
            return ([], []);
        }

        var xs = corners.Select(c => c.X).ToArray();
        var ys = corners.Select(c => c.Y).ToArray();
        var x0 = Math.Clamp((int)Math.Floor(xs.Min()) - Margin, 0, frame.Width - 1);
        var y0 = Math.Clamp((int)Math.Floor(ys.Min()) - Margin, 0, frame.Height - 1);
        var x1 = Math.Clamp((int)Math.Ceiling(xs.Max()) + Margin, x0 + 1, frame.Width);
        var y1 = Math.Clamp((int)Math.Ceiling(ys.Max()) + Margin, y0 + 1, frame.Height);
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (roi.Width < 16 || roi.Height < 16)
        {
            return ([], []);
        }

        // The homography from reference pixels to the region's own pixels.
        var h = (double[])homography.Clone();
        for (var c = 0; c < 3; c++)
        {
            h[c] -= x0 * h[6 + c];
            h[3 + c] -= y0 * h[6 + c];
        }

        using var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(model.Picture, warped, hMat, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        mask.Create(roi.Size, MatType.CV_8UC1);
        mask.SetTo(Scalar.All(0));
        Cv2.FillConvexPoly(mask, corners.Select(c => new Point((int)Math.Round(c.X - x0), (int)Math.Round(c.Y - y0))).ToArray(), Scalar.All(255));
        using var region = new Mat(frame, roi);

        // The page is lit, the reference is not: a gain and an offset bring them together, taken
        // about the points followed so far where there are enough (they are where the page shows,
        // not where something covers it), else over the whole outline.
        using var visible = new Mat(mask.Rows, mask.Cols, MatType.CV_8UC1, Scalar.All(0));
        if (points.Length >= 8)
        {
            foreach (var p in points)
            {
                Cv2.Circle(visible, new Point((int)(p.X - x0), (int)(p.Y - y0)), 12, Scalar.All(255), -1);
            }

            Cv2.BitwiseAnd(visible, mask, visible);
        }
        else
        {
            mask.CopyTo(visible);
        }

        Cv2.MeanStdDev(warped, out var wMean, out var wDev, visible);
        Cv2.MeanStdDev(region, out var fMean, out var fDev, visible);
        if (wDev.Val0 < 1 || fDev.Val0 < 1)
        {
            return ([], []);
        }

        var gain = fDev.Val0 / wDev.Val0;
        using var matched = new Mat();
        warped.ConvertTo(matched, MatType.CV_8UC1, gain, fMean.Val0 - (gain * wMean.Val0));

        var local = points.Select(p => new Point2f(p.X - x0, p.Y - y0)).ToArray();
        if (seeds > 0)
        {
            local = [.. local, .. Seeds(matched, mask, local, seeds)];
            points = [.. local.Select(p => new Point2f(p.X + x0, p.Y + y0))];
        }

        var found = (Point2f[])local.Clone();
        Cv2.CalcOpticalFlowPyrLK(matched, region, local, ref found, out var status, out var error, Window, 2, Criteria, OpticalFlowFlags.UseInitialFlow);

        var references = new List<Point2f>(points.Length);
        var refined = new List<Point2f>(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            if (status[i] == 0 || error[i] > MaxDifference || Point2f.Distance(found[i], local[i]) > MaxShift
                || local[i].X < 0 || local[i].Y < 0 || local[i].X >= roi.Width || local[i].Y >= roi.Height
                || mask.At<byte>((int)local[i].Y, (int)local[i].X) == 0)
            {
                continue;
            }

            references.Add(Homography.Apply(inverse, points[i]));
            refined.Add(new Point2f(found[i].X + x0, found[i].Y + y0));
        }

        return ([.. references], [.. refined]);
    }

    /// <summary>Corners of the warped reference, inside its outline (a little in from the edges) and away from <paramref name="taken"/>.</summary>
    private static Point2f[] Seeds(Mat warped, Mat mask, Point2f[] taken, int count)
    {
        using var allowed = new Mat();
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(9, 9));
        Cv2.Erode(mask, allowed, kernel);
        foreach (var p in taken)
        {
            Cv2.Circle(allowed, new Point((int)p.X, (int)p.Y), 7, Scalar.All(0), -1);
        }

        var found = Cv2.GoodFeaturesToTrack(warped, count, 0.01, 8, allowed, 5, false, 0.04);
        return found.Length > 0 ? Cv2.CornerSubPix(warped, found, new Size(4, 4), new Size(-1, -1), Criteria) : found;
    }
}
