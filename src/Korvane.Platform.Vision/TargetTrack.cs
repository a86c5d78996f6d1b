using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// One page followed from frame to frame: points on it (each with its reference-picture position)
/// moved by pyramidal optical flow and tied back to the reference picture, the homography refitted to the
/// survivors by RANSAC each frame and the pose solved from its corners. Points that are lost are
/// replaced by new corners found inside the page's outline, so that tracking lasts while the page
/// is in view; too few points or an implausible fit ends it.
/// </summary>
internal sealed class TargetTrack
{
    /// <summary>Fewer inliers than this and the page is lost.</summary>
    public const int MinPoints = 8;

    /// <summary>At least this many inliers for a tracked (not limited) page.</summary>
    public const int GoodPoints = 20;

    public const int MaxPoints = 160;

    private const double FlowThreshold = 3.0;
    private const int SeedEvery = 10;
    private const double RefinedThreshold = 1.5;

    private static readonly Size Window = new(21, 21);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);

    private Point2f[] _references;
    private Point2f[] _points;
    private Point2f[] _motion;
    private int _sinceRefill;
    private int _afterRefill;

    private TargetTrack(TargetModel model, Point2f[] references, Point2f[] points, double[] homography)
    {
        Model = model;
        _references = references;
        _points = points;
        _motion = new Point2f[points.Length];
        _afterRefill = points.Length;
        Homography = homography;
    }

    public TargetModel Model { get; }

    public double[] Homography { get; private set; }

    public Point2f[] Corners { get; } = new Point2f[4];

    /// <summary>The page in the engine's camera frame.</summary>
    public Pose Pose { get; private set; }

    public TrackQuality Quality { get; private set; } = TrackQuality.Tracked;

    public int PointCount => _points.Length;

    /// <summary>Frames since the page was found.</summary>
    public int Age { get; private set; }

    /// <summary>A track from a detection in the frame <paramref name="grey"/> (its points topped up with corners of that frame); null when the detection does not hold.</summary>
    public static TargetTrack? Start(Detection detection, Mat grey, CameraModel camera)
    {
        var track = new TargetTrack(detection.Model, detection.ReferencePoints, detection.FramePoints, detection.Homography);
        Vision.Homography.Apply(track.Homography, track.Model.Corners, track.Corners);
        track.Refill(grey);
        return track.Settle(camera) ? track : null;
    }

    /// <summary>Moves the points from <paramref name="previous"/> to <paramref name="next"/>; false when the page is lost.</summary>
    public bool Advance(Mat previous, Mat next, CameraModel camera)
    {
        Age++;
        var count = _points.Length;
        var moved = new Point2f[count];
        for (var i = 0; i < count; i++)
        {
            moved[i] = _points[i] + _motion[i];
        }

        var status = Flow(previous, next, _points, moved);

        var references = new List<Point2f>(count);
        var from = new List<Point2f>(count);
        var to = new List<Point2f>(count);
        for (var i = 0; i < count; i++)
        {
            if (status[i] != 0
                && moved[i].X >= 0 && moved[i].Y >= 0 && moved[i].X <= next.Width - 1 && moved[i].Y <= next.Height - 1)
            {
                references.Add(_references[i]);
                from.Add(_points[i]);
                to.Add(moved[i]);
            }
        }

        if (to.Count < MinPoints)
        {
            return Lose();
        }

        var h = Vision.Homography.Fit([.. references], [.. to], FlowThreshold, out var inliers, out var kept);
        if (h is null || kept < MinPoints)
        {
            return Lose();
        }

        var keptReferences = new Point2f[kept];
        var keptPoints = new Point2f[kept];
        var keptMotion = new Point2f[kept];
        for (int i = 0, k = 0; i < inliers.Length; i++)
        {
            if (inliers[i])
            {
                keptReferences[k] = references[i];
                keptPoints[k] = to[i];
                keptMotion[k] = to[i] - from[i];
                k++;
            }
        }

        _references = keptReferences;
        _points = keptPoints;
        _motion = keptMotion;
        Homography = h;
        if (!Settle(camera))
        {
            return Lose();
        }

        _sinceRefill++;
        Refill(next, seed: _sinceRefill >= SeedEvery || kept < Math.Max(GoodPoints * 2, _afterRefill * 6 / 10));
        return Settle(camera) || Lose();
    }

    /// <summary>
    /// Pyramidal flow of the points within the region they and their predicted positions span
    /// (with room for the flow's window at the coarsest level), not the whole frame: the
    /// pyramids are built for that region only.
    /// </summary>
    private static byte[] Flow(Mat previous, Mat next, Point2f[] from, Point2f[] to)
    {
        const int Margin = 48;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < from.Length; i++)
        {
            x0 = Math.Min(x0, Math.Min(from[i].X, to[i].X));
            y0 = Math.Min(y0, Math.Min(from[i].Y, to[i].Y));
            x1 = Math.Max(x1, Math.Max(from[i].X, to[i].X));
            y1 = Math.Max(y1, Math.Max(from[i].Y, to[i].Y));
        }

        var left = Math.Clamp((int)x0 - Margin, 0, next.Width - 1);
        var top = Math.Clamp((int)y0 - Margin, 0, next.Height - 1);
        var right = Math.Clamp((int)x1 + Margin, left + 1, next.Width);
        var bottom = Math.Clamp((int)y1 + Margin, top + 1, next.Height);
        var box = new Rect(left, top, right - left, bottom - top);
        using var a = new Mat(previous, box);
        using var b = new Mat(next, box);
        var start = new Point2f[from.Length];
        var moved = new Point2f[from.Length];
        for (var i = 0; i < from.Length; i++)
        {
            start[i] = new Point2f(from[i].X - left, from[i].Y - top);
            moved[i] = new Point2f(to[i].X - left, to[i].Y - top);
        }

        Cv2.CalcOpticalFlowPyrLK(a, b, start, ref moved, out var status, out _, Window, 3, Criteria, OpticalFlowFlags.UseInitialFlow);
        for (var i = 0; i < from.Length; i++)
        {
            to[i] = new Point2f(moved[i].X + left, moved[i].Y + top);
        }

        return status;
    }

    /// <summary>Corners, shape and pose checks, and the quality, from the current homography.</summary>
    private bool Settle(CameraModel camera)
    {
        Vision.Homography.Apply(Homography, Model.Corners, Corners);
        var size = camera.Intrinsics;
        if (!PlanarPose.PlausibleShape(Corners, size.Width, size.Height)
            || !PlanarPose.Solve(Model, Corners, camera, out var pose, out var residual)
            || residual > PlanarPose.ResidualLimit(Corners)
            || !PlanarPose.PlausiblePose(Model, pose))
        {
            return false;
        }

        Pose = pose;
        Quality = _points.Length >= GoodPoints ? TrackQuality.Tracked : TrackQuality.Limited;
        return true;
    }

    /// <summary>
    /// Every frame, each point is tied back to the reference picture (<see cref="TemplateRefiner"/>)
    /// and the homography refitted to them, which undoes the drift of frame-to-frame flow; now and
    /// then (or when many points were lost) new corners inside the page's outline, away from the
    /// points it has, top it up to <see cref="MaxPoints"/> first.
    /// </summary>
    private void Refill(Mat grey, bool seed = true)
    {
        var room = MaxPoints - _points.Length;
        var seeds = seed && room >= 10 ? room : 0;
        if (seed)
        {
            _sinceRefill = 0;
        }

        var (references, refined) = TemplateRefiner.Refine(grey, Model, Homography, _points, Corners, seeds);
        var inliers = Array.Empty<bool>();
        var kept = 0;
        var h = references.Length >= MinPoints ? Vision.Homography.Fit(references, refined, RefinedThreshold, out inliers, out kept) : null;
        if (h is not null && kept >= MinPoints)
        {
            var motion = AverageMotion();
            _references = [.. references.Where((_, i) => inliers[i])];
            _points = [.. refined.Where((_, i) => inliers[i])];
            _motion = [.. Enumerable.Repeat(motion, _points.Length)];
            Homography = h;
        }
        else if (seed && room >= 10 && Vision.Homography.Invert(Homography) is { } inverse)
        {
            // The reference does not line up (a strongly lit or blurred page): new corners of the frame, as the homography has them.
            var found = Seeds(grey, room);
            var seeded = new Point2f[found.Length];
            Vision.Homography.Apply(inverse, found, seeded);
            var motion = AverageMotion();
            _references = [.. _references, .. seeded];
            _points = [.. _points, .. found];
            _motion = [.. _motion, .. Enumerable.Repeat(motion, found.Length)];
        }

        _afterRefill = _points.Length;
    }

    private Point2f[] Seeds(Mat grey, int count)
    {
        using var mask = new Mat(grey.Rows, grey.Cols, MatType.CV_8UC1, Scalar.All(0));
        var inset = new Point2f[4];
        var centre = new Point2f((Corners[0].X + Corners[1].X + Corners[2].X + Corners[3].X) / 4, (Corners[0].Y + Corners[1].Y + Corners[2].Y + Corners[3].Y) / 4);
        for (var i = 0; i < 4; i++)
        {
            // Kept a little inside the edges, where the page's own border gives no stable corner.
            inset[i] = centre + ((Corners[i] - centre) * 0.96f);
        }

        Cv2.FillConvexPoly(mask, inset.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(255));
        foreach (var p in _points)
        {
            Cv2.Circle(mask, new Point((int)p.X, (int)p.Y), 7, Scalar.All(0), -1);
        }

        // Only the page's bounding box is searched.
        var box = Cv2.BoundingRect(inset.Select(p => new Point((int)p.X, (int)p.Y))).Intersect(new Rect(0, 0, grey.Width, grey.Height));
        if (box.Width < 8 || box.Height < 8)
        {
            return [];
        }

        using var area = new Mat(grey, box);
        using var areaMask = new Mat(mask, box);
        var found = Cv2.GoodFeaturesToTrack(area, count, 0.01, 8, areaMask, 5, false, 0.04);
        if (found.Length == 0)
        {
            return found;
        }

        found = Cv2.CornerSubPix(area, found, new Size(4, 4), new Size(-1, -1), Criteria);
        return [.. found.Select(p => new Point2f(p.X + box.X, p.Y + box.Y))];
    }

    private Point2f AverageMotion()
    {
        if (_motion.Length == 0)
        {
            return default;
        }

        var sum = default(Point2f);
        foreach (var m in _motion)
        {
            sum += m;
        }

        return sum * (1f / _motion.Length);
    }

    private bool Lose()
    {
        Quality = TrackQuality.Lost;
        return false;
    }
}
