namespace Korvane.Platform.Vision;

/// <summary>A keypoint of a reference picture: position in working-copy pixels (OpenCV's convention: a pixel's centre at whole numbers), size, angle, strength and pyramid level.</summary>
public readonly record struct FeaturePoint(float X, float Y, float Size, float Angle, float Response, int Octave);
