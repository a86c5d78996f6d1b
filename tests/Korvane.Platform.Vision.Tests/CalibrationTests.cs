/*
 * Checks camera calibration from pictures of a chessboard, and the file that stores the result.
 * The first test renders a board in the simulated room from seven angles, calibrates from the grey
 * pictures and compares the outcome with the simulator's known intrinsics, then saves, loads and
 * rescales it. The second feeds unusable files to the parser and checks the reason given.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using OpenCvSharp;

namespace Korvane.Platform.Vision.Tests;

public sealed class CalibrationTests
{
    [Fact]
    public void A_chessboard_seen_from_several_angles_gives_the_simulated_camera_its_own_intrinsics()
    {
        // A 10 x 7 board of 3 cm squares (with a margin of one square) lying on the table, seen by a 640 x 480 camera with a 60° vertical field of view.
        using var rig = new VisionRig(1, decorate: (pictures, page) => pictures.Add(new RoomPicture("board", page with { Position = page.Position + new Vector3(0f, 0.002f, 0f) }, new Vector2(0.36f, 0.27f), Color.White) { Texture = Board(10, 7, 40) }), printPage: false);
        var k = rig.Simulator.Intrinsics;
        var views = new List<Mat>();
        var picture = new Texture2D(k.Width, k.Height);
        // Tilt and roll in degrees, distance in metres. The views must differ in angle, because
        // pictures of a flat board taken from parallel positions do not settle the focal length.
        foreach (var (tilt, roll, distance) in new[] { (5f, 0f, 0.5f), (25f, 10f, 0.5f), (35f, -15f, 0.55f), (20f, 30f, 0.45f), (40f, 5f, 0.6f), (15f, -25f, 0.5f), (30f, 20f, 0.5f) })
        {
            rig.Step(SimulatedDevice.Facing(rig.Print, distance, tilt, roll));
            rig.Simulator.RenderPicture(picture);
            using var rgba = Mat.FromPixelData(k.Height, k.Width, MatType.CV_8UC4, picture.Pixels);
            // rgba only wraps the pixels of picture, which the next pass draws over. The
            // conversion gives each view memory of its own, so it can be kept in the list.
            var grey = new Mat();
            Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
            views.Add(grey);
        }

        // The pattern is counted in inner corners, one fewer than the squares each way: 10 x 7
        // squares give 9 x 6. The square size of 0.03 m agrees with the picture: 12 squares with
        // margins make 0.36 m.
        var model = ChessboardCalibration.Calibrate(views, 9, 6, 0.03f, out var error, out var used, out var problem);
        views.ForEach(v => v.Dispose());
        Assert.True(model is not null, problem);
        Assert.Equal(7, used);
        Assert.True(error < 0.5, $"reprojection error {error} px");
        // Focal lengths may be off by 2 percent, the centre by 4 pixels.
        Assert.Equal(k.FocalX, model.Intrinsics.FocalX, k.FocalX * 0.02f);
        Assert.Equal(k.FocalY, model.Intrinsics.FocalY, k.FocalY * 0.02f);
        Assert.Equal(k.CenterX, model.Intrinsics.CenterX, 4f);
        Assert.Equal(k.CenterY, model.Intrinsics.CenterY, 4f);

        // Written and read back, and scaled to twice the size of the same camera.
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "camera.json");
        CameraCalibration.Save(file, model, error);
        var back = CameraCalibration.Load(file, out var why) ?? throw new InvalidOperationException(why);
        Assert.Equal(model.Intrinsics.FocalX, back.Intrinsics.FocalX, 0.01f);
        Assert.Equal(5, back.Distortion.Count);
        // Doubling both width and height scales focal length and picture alike, so the field of
        // view must stay the same.
        Assert.Equal(model.Intrinsics.VerticalFieldOfView, CameraCalibration.ScaledTo(back, 1280, 960).Intrinsics.VerticalFieldOfView, 0.01f);
    }

    /// <summary>
    /// Each row breaks one rule, and only a telling part of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("[]", "should be a JSON object")]
    [InlineData("""{"format": 2, "resolution": [640, 480], "focal": [500, 500], "center": [320, 240]}""", "newer than this player reads")]
    [InlineData("""{"resolution": [640, 480], "focal": [0, 500], "center": [320, 240]}""", "focal [fx, fy] above 0")]
    [InlineData("""{"resolution": [640, 480], "focal": [500, 500], "center": [320, 240], "distortion": [1, 2, 3]}""", "distortion of 4, 5 or 8 numbers")]
    [InlineData("not json", "not a calibration file")]
    public void A_calibration_file_that_cannot_be_used_says_why(string json, string problem)
    {
        Assert.Null(CameraCalibration.Parse(json, "camera.json", out var error));
        Assert.Contains(problem, error, StringComparison.Ordinal);
    }

    /// <summary>A chessboard of <paramref name="columns"/> × <paramref name="rows"/> squares of <paramref name="cell"/> pixels with a white margin of one square.</summary>
    private static Texture2D Board(int columns, int rows, int cell)
    {
        // One extra cell on each side makes the margin: 10 x 7 squares of 40 pixels give 480 x
        // 360.
        var texture = new Texture2D((columns + 2) * cell, (rows + 2) * cell);
        texture.Fill(Color.White);
        for (var y = 0; y < rows * cell; y++)
        {
            for (var x = 0; x < columns * cell; x++)
            {
                // Squares whose column and row add up to an even number are black, beginning with
                // the top-left one at (0, 0). The shift by one cell below skips the margin.
                if (((x / cell) + (y / cell)) % 2 == 0)
                {
                    texture.SetPixel(x + cell, y + cell, Color.Black);
                }
            }
        }

        return texture;
    }
}
