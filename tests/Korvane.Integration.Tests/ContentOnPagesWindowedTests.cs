using System.Text.RegularExpressions;
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// The sample's content on its pages as a window shows it: the same scripted session twice, once
/// as the sample is and once with its pages attaching no content, so that whatever differs
/// between the two sets of screenshots is the content the content cameras drew.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class ContentOnPagesWindowedTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private static readonly (string Page, string Augmentation)[] Pages =
        [("page-night-sky", "aug-ringed-planet"), ("page-red-planet", "aug-red-planet"), ("page-garden", "aug-garden")];

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-content-windowed-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void Each_page_shows_its_content_on_the_page_and_looking_away_leaves_none()
    {
        var shown = Session("shown", sample.BuiltinDir, expect: true);
        var bare = Session("bare", WithoutContent(), expect: false);

        // Before any page is in view again, and after the last one left the view and its grace
        // period passed, the window is the room alone.
        foreach (var shot in new[] { "away-before", "away-after" })
        {
            Assert.True(Changed(shown[shot], bare[shot], ViewBesideSideButtons).Count <= 10, $"{shot}: content drawn with no page in view");
        }

        // Where the page lies (the middle of the view when the device looks at it), content.
        var ringed = Changed(shown["page-night-sky"], bare["page-night-sky"], PageInView);
        var red = Changed(shown["page-red-planet"], bare["page-red-planet"], PageInView);
        var garden = Changed(shown["page-garden"], bare["page-garden"], PageInView);
        foreach (var (name, content) in new[] { ("ringed planet", ringed), ("red planet", red), ("garden", garden) })
        {
            Assert.True(content.Count > 500, $"the {name} should be drawn on its page: {content.Count} pixels changed");
            Assert.True(Math.Abs(content.CentreX - (Width / 2f)) < Width * 0.08f && Math.Abs(content.CentreY - (Height / 2f)) < Height * 0.12f, $"the {name} should stand on its page: centred at ({content.CentreX:0}, {content.CentreY:0})");
        }

        // The same planet twice: with its ring it reaches much wider than without, across the
        // planet's middle (its moons circle above and below that band).
        var ringedBand = Changed(shown["page-night-sky"], bare["page-night-sky"], PlanetBand);
        var redBand = Changed(shown["page-red-planet"], bare["page-red-planet"], PlanetBand);
        Assert.True(ringedBand.Wide > 1.6f * redBand.Wide, $"the ringed planet ({ringedBand.Wide} pixels wide) should be wider than the red one ({redBand.Wide})");
        Assert.True(garden.Green > garden.Count / 2, $"the garden should be mostly green: {garden.Green} of {garden.Count}");
    }

    private static (int X0, int Y0, int X1, int Y1) Whole => (0, 0, Width, Height);

    /// <summary>
    /// The view without the interface's side buttons at the right edge: the review button comes
    /// and goes with the media manager's recordings, not with content.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) ViewBesideSideButtons => (0, 0, (int)(Width * 0.88f), Height);

    /// <summary>The rows across the middle of a planet on its page, seen from 0.4 m.</summary>
    private static (int X0, int Y0, int X1, int Y1) PlanetBand => ((int)(Width * 0.36f), (int)(Height * 0.43f), (int)(Width * 0.64f), (int)(Height * 0.52f));

    /// <summary>The middle of the view, where the page lies when the device looks at it from 0.4 m.</summary>
    private static (int X0, int Y0, int X1, int Y1) PageInView => ((int)(Width * 0.36f), (int)(Height * 0.2f), (int)(Width * 0.64f), (int)(Height * 0.85f));

    /// <summary>The pixels of a region that differ clearly between two screenshots.</summary>
    private static Change Changed(Texture2D a, Texture2D b, (int X0, int Y0, int X1, int Y1) region)
    {
        var change = new Change();
        var (left, right) = (int.MaxValue, int.MinValue);
        double sumX = 0, sumY = 0;
        for (var y = region.Y0; y < region.Y1; y++)
        {
            for (var x = region.X0; x < region.X1; x++)
            {
                var (p, q) = (Scenes.At(a, x, y), Scenes.At(b, x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) <= 60)
                {
                    continue;
                }

                change.Count++;
                change.Green += p.G > p.R && p.G > p.B ? 1 : 0;
                (left, right) = (Math.Min(left, x), Math.Max(right, x));
                (sumX, sumY) = (sumX + x, sumY + y);
            }
        }

        change.Wide = change.Count > 0 ? right - left + 1 : 0;
        change.CentreX = change.Count > 0 ? (float)(sumX / change.Count) : float.NaN;
        change.CentreY = change.Count > 0 ? (float)(sumY / change.Count) : float.NaN;
        return change;
    }

    /// <summary>
    /// The scripted session in a window: the device looks away, at each page in turn, then away
    /// again for longer than the pages' grace period, with a screenshot after each move.
    /// </summary>
    private Dictionary<string, Texture2D> Session(string name, string builtin, bool expect)
    {
        var shots = Path.Combine(_folder, name);
        Directory.CreateDirectory(shots);
        string Shot(string what) => $$"""{"screenshot": "{{Path.Combine(shots, what + ".png")}}"}""";
        IEnumerable<string> Expect(string state, params string[] augmentations) =>
            expect ? augmentations.Select(a => $$$"""{"expect": {"{{{state}}}": "{{{a}}}"}}""") : [];
        var all = Pages.Select(p => p.Augmentation).ToArray();
        var steps = new List<string> { """{"wait": {"state": "running"}}""", """{"device": {"lookAway": true}}""", """{"wait": {"seconds": 1}}""" };
        steps.AddRange(Expect("hidden", all));
        steps.Add(Shot("away-before"));
        foreach (var (page, augmentation) in Pages)
        {
            steps.Add($$$"""{"device": {"lookAt": "{{{page}}}", "distance": 0.4, "tilt": 15, "duration": 0.5}}""");
            steps.Add("""{"wait": {"seconds": 1}}""");
            steps.AddRange(Expect("shown", augmentation));
            steps.Add(Shot(page));
        }

        steps.Add("""{"device": {"lookAway": true, "duration": 0.5}}""");
        steps.Add("""{"wait": {"seconds": 1.5}}""");
        steps.AddRange(Expect("hidden", all));
        steps.Add(Shot("away-after"));
        var script = Path.Combine(_folder, name + ".json");
        File.WriteAllText(script, "[\n" + string.Join(",\n", steps) + "\n]");

        var run = Player.Run(["--window", $"{Width}x{Height}", "--script", script, "--builtin-dir", builtin], display.Display);

        Assert.True(run.ExitCode == 0, run.Output);
        return Directory.GetFiles(shots, "*.png").ToDictionary(f => Path.GetFileNameWithoutExtension(f), Png.Read);
    }

    /// <summary>A copy of the sample's built-in folder whose scenes and pages attach no augmentation.</summary>
    private string WithoutContent()
    {
        var copy = Path.Combine(_folder, "bare-data");
        foreach (var file in Directory.GetFiles(sample.BuiltinDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(sample.BuiltinDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var data = Path.Combine(copy, "appdata.xml");
        var text = File.ReadAllText(data);
        var bare = AttachAugmentation().Replace(text, string.Empty);
        Assert.NotEqual(text, bare);
        File.WriteAllText(data, bare);
        return copy;
    }

    [GeneratedRegex("""<override [^>]*action_name="attach_augmentation"[^>]*/>""")]
    private static partial Regex AttachAugmentation();

    private sealed class Change
    {
        public int Count { get; set; }

        public int Green { get; set; }

        public int Wide { get; set; }

        public float CentreX { get; set; }

        public float CentreY { get; set; }
    }
}
