using Korvane.Engine;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>Camera frames (OpenCV's BGR rows) into the tracking layer's RGBA pictures.</summary>
internal static class RgbaCopy
{
    /// <summary>Converts a BGR frame into <paramref name="target"/>, resizing when the sizes differ; false for an empty frame.</summary>
    public static bool FromBgr(Mat bgr, Texture2D target)
    {
        if (bgr.Empty())
        {
            return false;
        }

        using var rgba = Mat.FromPixelData(target.Height, target.Width, MatType.CV_8UC4, target.Pixels);
        if (bgr.Width == target.Width && bgr.Height == target.Height)
        {
            Cv2.CvtColor(bgr, rgba, bgr.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
            return true;
        }

        using var sized = new Mat();
        Cv2.Resize(bgr, sized, new Size(target.Width, target.Height), 0, 0, InterpolationFlags.Area);
        Cv2.CvtColor(sized, rgba, sized.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        return true;
    }
}
