/*
 * Drives the dataset and camera commands in-process with pictures drawn on the spot, so the tests
 * need no picture files. Busy draws a picture full of corners and Plain an empty page of the same
 * size; Write puts them in the test's temporary folder. Run returns the exit code and texts, and
 * the dataset test also loads the built files through the tracking and vision classes.
 */
using Korvane.Platform.Tracking;
using Korvane.Platform.Vision;
using OpenCvSharp;

namespace Korvane.Tools.Tests;

/// <summary>The camera-vision commands: features stored by dataset build, dataset rate, and camera calibrate's refusals.</summary>
public sealed class VisionCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-vision-tools-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Dataset_build_with_features_stores_what_the_player_would_otherwise_compute()
    {
        var picture = Write("page_1.png", Busy(7));
        var name = Path.Combine(_folder, "pages");
        var (code, output, error) = Run("dataset", "build", picture, "--sizes", "0.21", "-o", name, "--features");
        Assert.True(code == 0, error);
        // One size is given and the picture is square, so the height comes out as 0.21 too.
        Assert.Contains("page_1: 0.21 x 0.21 m, with features", output, StringComparison.Ordinal);

        var dataset = TargetDataset.Load(name + ".xml");
        using var extractor = new FeatureExtractor();
        var notes = new List<string>();
        var features = FeatureCache.Load(dataset, extractor, notes);
        Assert.True(features[0]!.Count > 100);
        // No notes and no cache folder mean that the features came with the dataset and were not
        // computed and stored while loading.
        Assert.Empty(notes);
        Assert.False(Directory.Exists(FeatureCache.FolderFor(dataset.DescriptionPath)));
    }

    [Fact]
    public void Dataset_rate_scores_a_busy_picture_above_a_plain_one_and_draws_the_features()
    {
        var busy = Write("busy.png", Busy(3));
        var plain = Write("plain.png", Plain());
        var drawn = Path.Combine(_folder, "rated");
        var (code, output, error) = Run("dataset", "rate", busy, plain, "-o", drawn);
        Assert.True(code == 0, error);
        // One line is expected for each picture, in the order of the arguments: the busy one
        // first.
        var lines = output.TrimEnd().Split(Environment.NewLine);
        Assert.Equal(2, lines.Length);
        // The gap between the two limits leaves room for small changes in scoring, while the order
        // of the two pictures stays firm.
        Assert.True(Score(lines[0]) >= 50 && Score(lines[1]) < 25, output);
        Assert.Contains("(poor)", lines[1], StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(drawn, "busy-features.png")));

        // Text under a .png name exists as a file but cannot be decoded, and that alone must make
        // the command end with 1.
        File.WriteAllText(Path.Combine(_folder, "broken.png"), "no picture");
        Assert.Equal(1, Run("dataset", "rate", Path.Combine(_folder, "broken.png"), "-o", drawn).Code);
    }

    /// <summary>
    /// No picture named here is ever written. The first two cases must still complain about the
    /// option, and only the last is about the picture itself.
    /// </summary>
    [Theory]
    [InlineData("--board 9 -o c.json p.png", "--board wants COLUMNSxROWS")]
    [InlineData("--square 2 -o c.json p.png", "--square wants")]
    [InlineData("-o c.json", "give either pictures or --video")]
    [InlineData("-o c.json missing.png", "missing.png: not a readable picture")]
    public void Camera_calibrate_refuses_what_it_cannot_use(string arguments, string problem)
    {
        // File names are moved into the temporary folder by their ending, while options and their
        // values pass unchanged.
        var (code, _, error) = Run(["camera", "calibrate", .. arguments.Split(' ').Select(a => a.EndsWith(".png", StringComparison.Ordinal) || a.EndsWith(".json", StringComparison.Ordinal) ? Path.Combine(_folder, a) : a)]);
        Assert.Equal(2, code);
        Assert.Contains(problem, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The pictures are readable but show no board, so the command ends with 1, not with the 2 of
    /// unusable arguments. No board is given, so the message also shows the default of 9x6.
    /// </summary>
    [Fact]
    public void Camera_calibrate_without_the_board_in_view_says_so()
    {
        var pictures = Enumerable.Range(0, 5).Select(i => Write($"view{i}.png", Busy(i))).ToArray();
        var (code, _, error) = Run(["camera", "calibrate", .. pictures, "-o", Path.Combine(_folder, "camera.json")]);
        Assert.Equal(1, code);
        Assert.Contains("the whole 9x6 board was found in 0 picture(s)", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the whole number between "score " and the next space: "plain.png: score 12 (poor)"
    /// gives 12.
    /// </summary>
    private static int Score(string line) => int.Parse(line.Split("score ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Shapes and lines in many colours: plenty of corners everywhere.</summary>
    private static byte[] Busy(int seed)
    {
        // The seed makes the picture repeatable, and different seeds give different pictures.
        var random = new Random(seed);
        using var page = new Mat(600, 600, MatType.CV_8UC3, new Scalar(230, 235, 240));
        for (var i = 0; i < 120; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var at = new Point(random.Next(600), random.Next(600));
            // Even rounds draw rectangles and odd ones circles, 60 of each. Thickness -1 fills the
            // shape, and what reaches past the page is cut off.
            if (i % 2 == 0)
            {
                Cv2.Rectangle(page, new Rect(at, new Size(random.Next(10, 60), random.Next(10, 60))), colour, -1);
            }
            else
            {
                Cv2.Circle(page, at, random.Next(5, 40), colour, -1);
            }
        }

        return page.ToBytes(".png");
    }

    private static byte[] Plain()
    {
        // Same size and background as the busy page, so only the shapes can account for a
        // different score.
        using var page = new Mat(600, 600, MatType.CV_8UC3, new Scalar(230, 235, 240));
        return page.ToBytes(".png");
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = KorvaneCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
