/*
 * Reads, checks, writes and rescales a camera's intrinsics and lens distortion as a small JSON
 * file. Load vets the file's existence and size, then hands its text to Parse, which can also be
 * called on text from elsewhere. Both report bad content by returning null with a one-line reason
 * in the out parameter, and leave that parameter empty on success. Save writes the same keys that
 * Parse reads, plus the calibration error, which Parse ignores. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Platform.Vision;

/// <summary>
/// A camera's calibration file (JSON, written by <c>korvane camera calibrate</c>):
/// <c>{"format": 1, "resolution": [w, h], "focal": [fx, fy], "center": [cx, cy], "distortion": [k1, k2, p1, p2, k3], "error": rms}</c>,
/// focal lengths and principal point in pixels, the principal point in the tracking layer's
/// convention (a pixel's centre at half numbers). Used at another resolution of the same camera,
/// it is scaled to it.
/// </summary>
public static class CameraCalibration
{
    /// <summary>
    /// Save writes this number and Parse refuses a higher one; a file with a lower number, or none,
    /// is read by the same rules.
    /// </summary>
    public const int Format = 1;

    /// <summary>
    /// Compared with the file's length before reading, so an oversized file is never loaded into
    /// memory; exactly 65,536 bytes still passes.
    /// </summary>
    private const long MaxBytes = 64 * 1024;

    public static CameraModel? Load(string path, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{path}: no such file";
                return null;
            }

            if (info.Length > MaxBytes)
            {
                error = $"{path}: {info.Length:N0} bytes is too large for a calibration file";
                return null;
            }

            // Parse turns malformed JSON into an error itself, so the catch below is left with
            // file failures, such as the file vanishing after the check above.
            return Parse(File.ReadAllText(path), Path.GetFileName(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read: {e.Message}";
            return null;
        }
    }

    public static CameraModel? Parse(string json, string label, out string error)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root)
            {
                error = $"{label}: should be a JSON object";
                return null;
            }

            // A format that is not a number makes GetValue throw, which the catch below reports as
            // an ordinary error.
            if (root["format"] is { } format && format.GetValue<double>() > Format)
            {
                error = $"{label}: format {format} is newer than this player reads ({Format})";
                return null;
            }

            var resolution = Numbers(root["resolution"], 2);
            var focal = Numbers(root["focal"], 2);
            var center = Numbers(root["center"], 2);
            // A missing or null distortion means an empty list, while one that is present but
            // malformed gives null and is refused below.
            var distortion = root["distortion"] is null ? [] : Numbers(root["distortion"], -1);
            // The null tests must come first, as the later ones index the arrays. Requiring whole
            // numbers up to 8192 makes the casts to int below exact.
            if (resolution is null || focal is null || center is null || distortion is null
                || resolution[0] is < 16 or > 8192 || resolution[1] is < 16 or > 8192 || resolution[0] % 1 != 0 || resolution[1] % 1 != 0
                || focal.Any(f => !(f > 0)) || distortion.Length is not (0 or 4 or 5 or 8))
            {
                error = $"{label}: needs resolution [w, h] (16–8192), focal [fx, fy] above 0, center [cx, cy] and optionally distortion of 4, 5 or 8 numbers";
                return null;
            }

            error = string.Empty;
            return new CameraModel(new CameraIntrinsics((int)resolution[0], (int)resolution[1], (float)focal[0], (float)focal[1], (float)center[0], (float)center[1]), distortion);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = $"{label}: not a calibration file: {e.Message}";
            return null;
        }
    }

    public static void Save(string path, CameraModel camera, double error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(camera);
        var k = camera.Intrinsics;
        // Focal lengths and centre keep three decimals, distortion six because its coefficients
        // can be far smaller: 0.0123456 is stored as 0.012346.
        var root = new JsonObject
        {
            ["format"] = Format,
            ["resolution"] = new JsonArray(k.Width, k.Height),
            ["focal"] = new JsonArray(Round(k.FocalX), Round(k.FocalY)),
            ["center"] = new JsonArray(Round(k.CenterX), Round(k.CenterY)),
            ["distortion"] = new JsonArray([.. camera.Distortion.Select(d => (JsonNode)Math.Round(d, 6))]),
            ["error"] = Math.Round(error, 4),
        };
        AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The camera model at another picture size of the same camera (the same field of view).</summary>
    public static CameraModel ScaledTo(CameraModel camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var k = camera.Intrinsics;
        if (k.Width == width && k.Height == height)
        {
            return camera;
        }

        // With pixel centres at half numbers the picture's edge lies at 0, so the centre scales
        // without an offset: from 1280 to 640 wide, a centre of 640.5 becomes 320.25. Distortion
        // stays as it is, since it applies to coordinates already divided by the focal length.
        var sx = (float)width / k.Width;
        var sy = (float)height / k.Height;
        return camera with { Intrinsics = new CameraIntrinsics(width, height, k.FocalX * sx, k.FocalY * sy, k.CenterX * sx, k.CenterY * sy) };
    }

    private static double Round(float value) => Math.Round(value, 3);

    /// <summary>
    /// A negative count accepts an array of any length, even empty; one unsuitable element makes
    /// the whole result null.
    /// </summary>
    private static double[]? Numbers(JsonNode? node, int count)
    {
        if (node is not JsonArray array || (count >= 0 && array.Count != count))
        {
            return null;
        }

        var values = new double[array.Count];
        for (var i = 0; i < values.Length; i++)
        {
            // The finite test catches numbers too large for a double, such as 1e999, which can
            // parse as infinity.
            if (array[i] is not JsonValue v || !v.TryGetValue<double>(out values[i]) || !double.IsFinite(values[i]))
            {
                return null;
            }
        }

        return values;
    }

    internal static string Describe(CameraModel camera) =>
        string.Create(CultureInfo.InvariantCulture, $"{camera.Intrinsics.Width}x{camera.Intrinsics.Height}, focal {camera.Intrinsics.FocalX:0.#}/{camera.Intrinsics.FocalY:0.#} px, vertical field of view {camera.Intrinsics.VerticalFieldOfView:0.#}°");
}
