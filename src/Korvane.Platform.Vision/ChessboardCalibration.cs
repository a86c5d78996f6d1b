using Korvane.Platform.Tracking;
using OpenCvSharp;

namespace Korvane.Platform.Vision;

/// <summary>
/// A camera's intrinsics and lens distortion from pictures of a printed chessboard (its inner
/// corners found to a fraction of a pixel, then OpenCV's calibration over every picture in which
/// the whole board was found).
/// </summary>
public static class ChessboardCalibration
{
    /// <summary>Pictures with the whole board needed for a calibration.</summary>
    public const int MinViews = 5;

    /// <summary>
    /// Calibrates from grey pictures of one size showing a board of <paramref name="columns"/> ×
    /// <paramref name="rows"/> inner corners, squares of <paramref name="square"/> metres. Null,
    /// with the reason, when too few show the whole board.
    /// </summary>
    public static CameraModel? Calibrate(IEnumerable<Mat> pictures, int columns, int rows, float square, out double error, out int used, out string problem)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        error = double.NaN;
        used = 0;
        var board = new Size(columns, rows);
        var objectCorners = new List<Point3f>();
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                objectCorners.Add(new Point3f(x * square, y * square, 0));
            }
        }

        var objects = new List<List<Point3f>>();
        var images = new List<List<Point2f>>();
        Size? size = null;
        foreach (var grey in pictures)
        {
            if (size is { } s && (s.Width != grey.Width || s.Height != grey.Height))
            {
                problem = $"the pictures differ in size ({s.Width}x{s.Height} and {grey.Width}x{grey.Height}); calibrate one camera mode at a time";
                return null;
            }

            size = new Size(grey.Width, grey.Height);
            if (!Cv2.FindChessboardCorners(grey, board, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage))
            {
                continue;
            }

            corners = Cv2.CornerSubPix(grey, corners, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.001));
            objects.Add(objectCorners);
            images.Add([.. corners]);
        }

        used = images.Count;
        if (size is null || used < MinViews)
        {
            problem = $"the whole {columns}x{rows} board was found in {used} picture(s); at least {MinViews} are needed, from different angles";
            return null;
        }

        var matrix = new double[3, 3];
        var distortion = new double[5];
        error = Cv2.CalibrateCamera(objects, images, size.Value, matrix, distortion, out _, out _, CalibrationFlags.None, null);
        problem = string.Empty;

        // OpenCV puts a pixel's centre at whole numbers, the tracking layer at half numbers.
        var intrinsics = new CameraIntrinsics(size.Value.Width, size.Value.Height, (float)matrix[0, 0], (float)matrix[1, 1], (float)matrix[0, 2] + 0.5f, (float)matrix[1, 2] + 0.5f);
        return new CameraModel(intrinsics, distortion);
    }
}
