using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// Finds the ORB features of reference pictures and camera frames. ORB rather than AKAZE: its
/// detector and 256-bit descriptors cost a few milliseconds on a 1280 × 720 frame where AKAZE's
/// nonlinear scale space costs tens, and recognition has to keep up with the camera on one worker
/// thread; what ORB gives up (robustness to steep views), the reference side buys back with extra
/// features found on foreshortened copies of each picture. Not thread-safe: one per thread.
/// </summary>
public sealed class FeatureExtractor : IDisposable
{
    /// <summary>Changes whenever the features found for the same picture would change; stored features of another version are recomputed.</summary>
    public const int Version = 3;

    public const int DescriptorBytes = 32;

    /// <summary>Reference pictures are scaled down to this longer side before features are found.</summary>
    public const int WorkingSize = 640;

    /// <summary>Features kept from the frontal view of a reference picture.</summary>
    public const int FrontalFeatures = 500;

    /// <summary>Features kept from each foreshortened view (a page seen at about 60°, along four directions).</summary>
    public const int TiltedFeatures = 120;

    /// <summary>Features kept from a copy at <see cref="FarScale"/> of the working size, for pages seen from far away.</summary>
    public const int FarFeatures = 150;

    public const double FarScale = 0.3;

    public const int FrameFeatures = 1500;

    private const int GridCells = 8;

    private readonly ORB _referenceOrb = ORB.Create(4000, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 10);
    private readonly ORB _frameOrb = ORB.Create(FrameFeatures, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);

    /// <summary>The features of a stored PNG or JPEG picture; null when the bytes do not decode.</summary>
    public FeatureSet? Compute(byte[] pictureFile)
    {
        ArgumentNullException.ThrowIfNull(pictureFile);
        // Colour, then grey by the same conversion the player applies to its own decoding.
        using var colour = Cv2.ImDecode(pictureFile, ImreadModes.Color);
        if (colour.Empty())
        {
            return null;
        }

        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return Compute(grey, FeatureSet.Hash(pictureFile));
    }

    /// <summary>The features of a grey reference picture, whose file has the given hash.</summary>
    public FeatureSet Compute(Mat grey, byte[] pictureHash)
    {
        ArgumentNullException.ThrowIfNull(grey);
        using var working = Working(grey);
        var points = new List<FeaturePoint>();
        var descriptors = new List<byte[]>();
        AddView(working, null, FrontalFeatures, working.Width, working.Height, points, descriptors);
        for (var direction = 0; direction < 4; direction++)
        {
            using var warp = Foreshortening(working.Width, working.Height, direction * 45.0, 0.5, out var size);
            using var view = new Mat();
            using var inside = new Mat();
            using var ones = new Mat(working.Rows, working.Cols, MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpAffine(working, view, warp, size, InterpolationFlags.Linear, BorderTypes.Replicate);

            // Only inside the squeezed picture, away from the edge the warp makes.
            Cv2.WarpAffine(ones, inside, warp, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
            using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(15, 15)))
            {
                Cv2.Erode(inside, inside, kernel);
            }

            AddView(view, warp, TiltedFeatures, working.Width, working.Height, points, descriptors, inside);
        }

        using (var far = new Mat())
        using (var scale = new Mat(2, 3, MatType.CV_64FC1, Scalar.All(0)))
        {
            var size = new Size(Math.Max(1, (int)Math.Round(working.Width * FarScale)), Math.Max(1, (int)Math.Round(working.Height * FarScale)));
            // Pixel centres at whole numbers on both sides: x' = s·x + (s − 1) / 2.
            var sx = (double)size.Width / working.Width;
            var sy = (double)size.Height / working.Height;
            scale.Set(0, 0, sx);
            scale.Set(0, 2, (sx - 1) / 2);
            scale.Set(1, 1, sy);
            scale.Set(1, 2, (sy - 1) / 2);
            Cv2.Resize(working, far, size, 0, 0, InterpolationFlags.Area);
            AddView(far, scale, FarFeatures, working.Width, working.Height, points, descriptors);
        }

        var all = new byte[descriptors.Count * DescriptorBytes];
        for (var i = 0; i < descriptors.Count; i++)
        {
            descriptors[i].CopyTo(all, i * DescriptorBytes);
        }

        return new FeatureSet(working.Width, working.Height, pictureHash, [.. points], all);
    }

    /// <summary>The features of a grey camera frame, strongest first within each pyramid level.</summary>
    internal KeyPoint[] DetectFrame(Mat grey, Mat descriptors)
    {
        _frameOrb.DetectAndCompute(grey, null, out var keypoints, descriptors);
        return keypoints;
    }

    /// <summary>The reference picture at the size features are found on: shrunk, never enlarged.</summary>
    internal static Mat Working(Mat grey)
    {
        var longer = Math.Max(grey.Width, grey.Height);
        if (longer <= WorkingSize)
        {
            return grey.Clone();
        }

        var scale = (double)WorkingSize / longer;
        var working = new Mat();
        Cv2.Resize(grey, working, new Size(Math.Max(1, (int)Math.Round(grey.Width * scale)), Math.Max(1, (int)Math.Round(grey.Height * scale))), 0, 0, InterpolationFlags.Area);
        return working;
    }

    /// <summary>
    /// An affine map that squeezes a picture to <paramref name="factor"/> of its size across the
    /// direction at <paramref name="degrees"/> (as a page tilted away by acos(factor) looks), fitted
    /// into a new picture of <paramref name="size"/>.
    /// </summary>
    private static Mat Foreshortening(int width, int height, double degrees, double factor, out Size size)
    {
        var a = degrees * Math.PI / 180.0;
        var (c, s) = (Math.Cos(a), Math.Sin(a));

        // R(-a) · diag(factor, 1) · R(a): squeeze along the direction (c, s).
        var m00 = (c * c * factor) + (s * s);
        var m01 = c * s * (factor - 1);
        var m11 = (s * s * factor) + (c * c);
        Span<(double X, double Y)> corners = [(0, 0), (width, 0), (width, height), (0, height)];
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var (x, y) in corners)
        {
            var u = (m00 * x) + (m01 * y);
            var v = (m01 * x) + (m11 * y);
            minX = Math.Min(minX, u);
            minY = Math.Min(minY, v);
            maxX = Math.Max(maxX, u);
            maxY = Math.Max(maxY, v);
        }

        size = new Size((int)Math.Ceiling(maxX - minX), (int)Math.Ceiling(maxY - minY));
        var warp = new Mat(2, 3, MatType.CV_64FC1);
        warp.Set(0, 0, m00);
        warp.Set(0, 1, m01);
        warp.Set(0, 2, -minX);
        warp.Set(1, 0, m01);
        warp.Set(1, 1, m11);
        warp.Set(1, 2, -minY);
        return warp;
    }

    /// <summary>Adds the strongest features of a view, spread over a grid, with their positions mapped back to the frontal picture.</summary>
    private void AddView(Mat view, Mat? warp, int keep, int width, int height, List<FeaturePoint> points, List<byte[]> descriptors, Mat? mask = null)
    {
        var found = _referenceOrb.Detect(view, mask);
        var chosen = Spread(found, view.Width, view.Height, keep);
        if (chosen.Length == 0)
        {
            return;
        }

        using var computed = new Mat();
        _referenceOrb.Compute(view, ref chosen, computed);
        double i00 = 1, i01 = 0, i02 = 0, i10 = 0, i11 = 1, i12 = 0;
        if (warp is not null)
        {
            using var inverse = new Mat();
            Cv2.InvertAffineTransform(warp, inverse);
            (i00, i01, i02) = (inverse.At<double>(0, 0), inverse.At<double>(0, 1), inverse.At<double>(0, 2));
            (i10, i11, i12) = (inverse.At<double>(1, 0), inverse.At<double>(1, 1), inverse.At<double>(1, 2));
        }

        computed.GetArray(out byte[] bytes);
        for (var i = 0; i < chosen.Length; i++)
        {
            var k = chosen[i];
            var x = (float)((i00 * k.Pt.X) + (i01 * k.Pt.Y) + i02);
            var y = (float)((i10 * k.Pt.X) + (i11 * k.Pt.Y) + i12);
            if (x < -0.5f || y < -0.5f || x > width - 0.5f || y > height - 0.5f)
            {
                // Found on the border a warped view adds.
                continue;
            }

            var row = new byte[DescriptorBytes];
            bytes.AsSpan(i * DescriptorBytes, DescriptorBytes).CopyTo(row);
            points.Add(new FeaturePoint(x, y, k.Size, k.Angle, k.Response, k.Octave));
            descriptors.Add(row);
        }
    }

    /// <summary>The strongest keypoints, at most an even share of <paramref name="keep"/> from each cell of a grid, topped up with the next strongest.</summary>
    internal static KeyPoint[] Spread(KeyPoint[] found, int width, int height, int keep)
    {
        if (found.Length <= keep)
        {
            return found;
        }

        var order = found.OrderByDescending(k => k.Response).ToArray();
        var perCell = Math.Max(1, keep / (GridCells * GridCells));
        var counts = new int[GridCells * GridCells];
        var chosen = new List<KeyPoint>(keep);
        var rest = new List<KeyPoint>();
        foreach (var k in order)
        {
            var cx = Math.Clamp((int)(k.Pt.X * GridCells / width), 0, GridCells - 1);
            var cy = Math.Clamp((int)(k.Pt.Y * GridCells / height), 0, GridCells - 1);
            if (counts[(cy * GridCells) + cx] < perCell)
            {
                counts[(cy * GridCells) + cx]++;
                chosen.Add(k);
            }
            else
            {
                rest.Add(k);
            }
        }

        chosen.AddRange(rest.Take(keep - chosen.Count));
        return [.. chosen.Take(keep)];
    }

    public void Dispose()
    {
        _referenceOrb.Dispose();
        _frameOrb.Dispose();
    }
}
