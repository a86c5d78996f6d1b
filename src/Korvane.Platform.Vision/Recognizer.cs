using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// Finds targets in a grey frame: the frame's ORB features matched against every sought target's
/// (two nearest neighbours, ratio test), the targets with the most matches tried in turn with a
/// RANSAC homography, and each homography kept only when it passes the plausibility checks and
/// the pose solver agrees with it. Runs on the recognition worker; one instance per thread.
/// </summary>
internal sealed class Recognizer : IDisposable
{
    /// <summary>Matches a target needs before a homography is tried.</summary>
    public const int MinMatches = 12;

    /// <summary>Pairs a homography must fit for a target to count as found.</summary>
    public const int MinInliers = 12;

    /// <summary>Targets tried per frame, most matches first.</summary>
    public const int MaxCandidates = 4;

    /// <summary>From this many reference features on, matching takes a first pass over a sample to choose the targets to compare in full.</summary>
    public const int ShortListFrom = 10000;

    /// <summary>Targets compared in full after the first pass.</summary>
    public const int ShortList = 5;

    /// <summary>Features of each target in the first pass.</summary>
    public const int ProbeFeatures = 60;

    private const float VoteDistance = 50f;

    private const float Ratio = 0.8f;
    private const double RansacThreshold = 5.0;

    private readonly FeatureExtractor _extractor = new();
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private Mat? _probe;
    private int[] _probeModel = [];
    private int[] _firstRow = [];
    private readonly Mat _frameDescriptors = new();
    private readonly List<TargetModel> _models = [];
    private Mat? _train;
    private int[] _modelOf = [];
    private int[] _pointOf = [];

    public IReadOnlyList<TargetModel> Models => _models;

    /// <summary>The worker's extractor, also used for reference pictures loaded on its thread.</summary>
    public FeatureExtractor Extractor => _extractor;

    public void Add(TargetModel model)
    {
        _models.Add(model);
        Rebuild();
    }

    public void Remove(Func<TargetModel, bool> which)
    {
        var gone = _models.Where(which).ToList();
        if (gone.Count > 0)
        {
            // Not disposed here: a track of the frame may still hold them; their pictures go with the collector.
            _models.RemoveAll(m => which(m));
            Rebuild();
        }
    }

    /// <summary>The sought targets (by <paramref name="wanted"/>) that the frame shows.</summary>
    public List<Detection> Recognize(Mat grey, int frame, CameraModel camera, Func<TargetModel, bool> wanted)
    {
        var found = new List<Detection>();
        if (_train is null || _models.Count == 0)
        {
            return found;
        }

        var keypoints = _extractor.DetectFrame(grey, _frameDescriptors);
        if (keypoints.Length < MinMatches)
        {
            return found;
        }

        var (best, second, bestRow) = Nearest(keypoints.Length);
        var byModel = new List<(int Query, int Point)>?[_models.Count];
        for (var q = 0; q < keypoints.Length; q++)
        {
            if (bestRow[q] < 0 || best[q] >= Ratio * second[q])
            {
                continue;
            }

            var model = _modelOf[bestRow[q]];
            (byModel[model] ??= []).Add((q, _pointOf[bestRow[q]]));
        }

        var candidates = Enumerable.Range(0, _models.Count)
            .Where(m => byModel[m] is { Count: >= MinMatches } && wanted(_models[m]))
            .OrderByDescending(m => byModel[m]!.Count)
            .Take(MaxCandidates);
        foreach (var m in candidates)
        {
            if (Verify(_models[m], byModel[m]!, keypoints, grey, frame, camera) is { } detection)
            {
                found.Add(detection);
            }
        }

        return found;
    }

    /// <summary>
    /// The nearest and second-nearest reference descriptor of each frame descriptor (Hamming
    /// distance), compared exhaustively. With many targets, a first pass against a sample of
    /// every target's features picks the <see cref="ShortList"/> targets with most votes, and
    /// only theirs are compared in full.
    /// </summary>
    private (float[] Best, float[] Second, int[] BestRow) Nearest(int queries)
    {
        var best = new float[queries];
        var second = new float[queries];
        var bestRow = new int[queries];
        Array.Fill(best, float.MaxValue);
        Array.Fill(second, float.MaxValue);
        Array.Fill(bestRow, -1);
        if (_probe is null)
        {
            Merge(_matcher.KnnMatch(_frameDescriptors, _train!, 2), i => i, best, second, bestRow);
            return (best, second, bestRow);
        }

        var votes = new int[_models.Count];
        foreach (var m in _matcher.Match(_frameDescriptors, _probe))
        {
            if (m.Distance <= VoteDistance)
            {
                votes[_probeModel[m.TrainIdx]]++;
            }
        }

        var chosen = Enumerable.Range(0, _models.Count).Where(m => votes[m] >= 3).OrderByDescending(m => votes[m]).Take(ShortList).ToArray();
        if (chosen.Length == 0)
        {
            return (best, second, bestRow);
        }

        var rows = new List<int>();
        foreach (var m in chosen)
        {
            for (var i = 0; i < _models[m].Features.Count; i++)
            {
                rows.Add(_firstRow[m] + i);
            }
        }

        using var selected = new Mat(rows.Count, FeatureExtractor.DescriptorBytes, MatType.CV_8UC1);
        var at = 0;
        foreach (var m in chosen)
        {
            var n = _models[m].Features.Count;
            using var slot = selected.RowRange(at, at + n);
            _models[m].Descriptors.CopyTo(slot);
            at += n;
        }

        Merge(_matcher.KnnMatch(_frameDescriptors, selected, 2), i => rows[i], best, second, bestRow);
        return (best, second, bestRow);
    }

    private static void Merge(DMatch[][] matches, Func<int, int> row, float[] best, float[] second, int[] bestRow)
    {
        foreach (var pair in matches)
        {
            if (pair.Length == 0)
            {
                continue;
            }

            var q = pair[0].QueryIdx;
            best[q] = pair[0].Distance;
            bestRow[q] = row(pair[0].TrainIdx);
            second[q] = pair.Length > 1 ? pair[1].Distance : float.MaxValue;
        }
    }

    private static Detection? Verify(TargetModel model, List<(int Query, int Point)> pairs, KeyPoint[] keypoints, Mat grey, int frame, CameraModel camera)
    {
        var from = new Point2f[pairs.Count];
        var to = new Point2f[pairs.Count];
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = model.Features.Points[pairs[i].Point];
            from[i] = new Point2f(p.X, p.Y);
            to[i] = keypoints[pairs[i].Query].Pt;
        }

        // A true page gives a third or more inliers, which 600 samples find with 99 % certainty; a wrong candidate should not cost more.
        var h = Homography.Fit(from, to, RansacThreshold, out var inliers, out var count, 600);
        if (h is null || count < MinInliers)
        {
            return null;
        }

        var corners = new Point2f[4];
        Homography.Apply(h, model.Corners, corners);
        if (!PlanarPose.PlausibleShape(corners, grey.Width, grey.Height)
            || !PlanarPose.Solve(model, corners, camera, out var pose, out var residual)
            || residual > PlanarPose.ResidualLimit(corners)
            || !PlanarPose.PlausiblePose(model, pose))
        {
            return null;
        }

        var references = new List<Point2f>(count);
        var points = new List<Point2f>(count);
        for (var i = 0; i < from.Length; i++)
        {
            if (inliers[i])
            {
                references.Add(from[i]);
                points.Add(to[i]);
            }
        }

        return new Detection(model, frame, h, corners, [.. references], [.. points], count);
    }

    private void Rebuild()
    {
        _train?.Dispose();
        _train = null;
        _probe?.Dispose();
        _probe = null;
        var total = _models.Sum(m => m.Features.Count);
        _modelOf = new int[total];
        _pointOf = new int[total];
        if (total == 0)
        {
            return;
        }

        _train = new Mat(total, FeatureExtractor.DescriptorBytes, MatType.CV_8UC1);
        var row = 0;
        _firstRow = new int[_models.Count];
        for (var m = 0; m < _models.Count; m++)
        {
            var model = _models[m];
            _firstRow[m] = row;
            if (model.Features.Count == 0)
            {
                continue;
            }

            using (var slot = _train.RowRange(row, row + model.Features.Count))
            {
                model.Descriptors.CopyTo(slot);
            }

            for (var i = 0; i < model.Features.Count; i++)
            {
                _modelOf[row + i] = m;
                _pointOf[row + i] = i;
            }

            row += model.Features.Count;
        }

        if (total < ShortListFrom)
        {
            return;
        }

        // Every target's features, sampled evenly over its views, for the first pass.
        var probe = new List<byte>();
        var probeModel = new List<int>();
        const int Width = FeatureExtractor.DescriptorBytes;
        for (var m = 0; m < _models.Count; m++)
        {
            var features = _models[m].Features;
            var step = Math.Max(1.0, (double)features.Count / ProbeFeatures);
            for (var x = 0.0; x < features.Count; x += step)
            {
                probe.AddRange(features.Descriptors.AsSpan((int)x * Width, Width));
                probeModel.Add(m);
            }
        }

        using (var rows = Mat.FromPixelData(probeModel.Count, Width, MatType.CV_8UC1, probe.ToArray()))
        {
            _probe = rows.Clone();
        }

        _probeModel = [.. probeModel];
    }

    public void Dispose()
    {
        _extractor.Dispose();
        _matcher.Dispose();
        _probe?.Dispose();
        _frameDescriptors.Dispose();
        _train?.Dispose();
    }
}
