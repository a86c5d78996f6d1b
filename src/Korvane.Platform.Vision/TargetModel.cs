using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// What recognition and tracking know of one target: its printed size, its reference features and
/// the geometry that ties reference pixels to metres on the page. Immutable once made, so the
/// worker thread and the frame share it freely.
/// </summary>
internal sealed class TargetModel : IDisposable
{
    public TargetModel(DatasetTarget target, FeatureSet features, Mat picture)
    {
        Target = target;
        Features = features;
        Picture = picture;
        Descriptors = Mat.FromPixelData(features.Count, FeatureExtractor.DescriptorBytes, MatType.CV_8UC1, features.Descriptors).Clone();
        Corners =
        [
            new Point2f(-0.5f, -0.5f),
            new Point2f(features.Width - 0.5f, -0.5f),
            new Point2f(features.Width - 0.5f, features.Height - 0.5f),
            new Point2f(-0.5f, features.Height - 0.5f),
        ];
        ObjectCorners = [.. Corners.Select(ObjectPoint)];
    }

    public DatasetTarget Target { get; }

    public FeatureSet Features { get; }

    /// <summary>The grey working copy of the reference picture (the size the features' positions refer to), for template refinement.</summary>
    public Mat Picture { get; }

    /// <summary>One row of 32 bytes per feature.</summary>
    public Mat Descriptors { get; }

    /// <summary>The picture's outer corners in reference pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Point2f[] Corners { get; }

    /// <summary>The same corners on the printed page, for the pose solver.</summary>
    public Point3f[] ObjectCorners { get; }

    public float Width => Target.Width;

    public float Height => Target.Height;

    /// <summary>
    /// A reference pixel position on the printed page, in metres, in the solver's frame: x to the
    /// right edge, y to the bottom edge, z into the page (a right-handed frame, as OpenCV expects).
    /// </summary>
    public Point3f ObjectPoint(Point2f reference) =>
        new((((reference.X + 0.5f) / Features.Width) - 0.5f) * Width, (((reference.Y + 0.5f) / Features.Height) - 0.5f) * Height, 0f);

    public void Dispose()
    {
        Descriptors.Dispose();
        Picture.Dispose();
    }
}
