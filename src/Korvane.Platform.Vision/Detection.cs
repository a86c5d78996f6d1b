using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// A target recognised in one frame: the homography from its reference pixels to the frame's, the
/// corners it puts the page at, and the point pairs tracking starts from (reference and frame
/// pixels, OpenCV's convention).
/// </summary>
internal sealed record Detection(TargetModel Model, int Frame, double[] Homography, Point2f[] Corners, Point2f[] ReferencePoints, Point2f[] FramePoints, int Inliers);
