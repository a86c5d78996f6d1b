using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// The sample planet's machines as a window shows them: a scripted session taps the planet
/// twice, taps the moon in front, and pinches; the screenshots after each step show the planet
/// turned, the tap count on its label, the next moon brought round and the planet zoomed.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PlanetInteractionWindowedTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // Where things lie when the device looks at the night-sky page from 0.4 m, tilted 15°.
    private static readonly (int X0, int Y0, int X1, int Y1) Disc = (605, 295, 675, 365);
    private static readonly (int X0, int Y0, int X1, int Y1) Label = (560, 222, 720, 254);
    private static readonly (int X0, int Y0, int X1, int Y1) FrontMoon = (630, 462, 650, 482);
    private static readonly (int X0, int Y0, int X1, int Y1) Page = (460, 150, 820, 600);

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-planet-windowed-").FullName;

    public void Dispose()
    {
        // KORVANE_PICTURES=DIR keeps the screenshots there (as planet-*.png), to be looked at.
        if (Environment.GetEnvironmentVariable("KORVANE_PICTURES") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(_folder, "*.png"))
            {
                File.Copy(shot, Path.Combine(keep, "planet-" + Path.GetFileName(shot)), overwrite: true);
            }
        }

        Directory.Delete(_folder, recursive: true);
    }

    [DisplayFact]
    public void Tapping_the_planet_spins_it_and_counts_tapping_a_moon_turns_the_carousel_and_a_pinch_zooms()
    {
        var script = Path.Combine(_folder, "planet.json");
        string Shot(string name) => $$$"""{"screenshot": "{{{Path.Combine(_folder, name + ".png")}}}"}""";
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-night-sky", "distance": 0.4, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "[AugmentationBehaviour] EnableImplementationAfter. data: Ringed Planet", "timeout": 20}},
              {"wait": {"seconds": 1}},
              {{{Shot("before")}}},
              {"tap": [0.5, 0.46]},
              {"wait": {"log": "[StateMachine] Spin on Globe: the planet spins", "timeout": 5}},
              {"wait": {"seconds": 4}},
              {{{Shot("spun")}}},
              {"tap": [0.5, 0.46]},
              {"wait": {"seconds": 2}},
              {{{Shot("twice")}}},
              {"tap": [0.5, 0.655]},
              {"wait": {"seconds": 1.5}},
              {{{Shot("moon")}}},
              {"pinch": {"scale": 1.6, "duration": 0.5}},
              {"wait": {"seconds": 0.5}},
              {{{Shot("zoomed")}}}
            ]
            """);

        var run = Player.Run(["--window", $"{Width}x{Height}", "--script", script, "--builtin-dir", sample.BuiltinDir], display.Display);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("WARNING [StateMachine]", run.Output, StringComparison.Ordinal);
        var shots = Directory.GetFiles(_folder, "*.png").ToDictionary(f => Path.GetFileNameWithoutExtension(f), Png.Read);

        // The planet turned under the tap and came nearly to rest: its bands and storm moved. (How
        // far a spin turns it in all is fixed by its physics steps, not by how long frames took.)
        var turned = Changed(shots["before"], shots["spun"], Disc);
        Assert.True(turned > 200, $"the planet should have turned: {turned} pixels changed");

        // The label said "Tap the planet", then the count, and the second tap changed the count.
        var counted = Changed(shots["before"], shots["spun"], Label);
        var recounted = Changed(shots["spun"], shots["twice"], Label);
        Assert.True(counted > 100, $"the label should show the count: {counted} pixels changed");
        Assert.True(recounted > 20, $"the second tap should change the count: {recounted} pixels changed");
        Assert.Equal(2, CountOf(run.Output, "[StateMachine] Spin on Globe: the planet spins"));

        // The moon in front was the ash-grey one; the rust-red one came round in its place.
        var (r0, _, b0) = Mean(shots["twice"], FrontMoon);
        var (r1, _, b1) = Mean(shots["moon"], FrontMoon);
        Assert.True(Math.Abs(r0 - b0) < 40, $"the ash moon should be in front first: mean red {r0:0}, blue {b0:0}");
        Assert.True(r1 - b1 > 60, $"the rust moon should have come round: mean red {r1:0}, blue {b1:0}");

        // Two fingers spreading zoomed the planet and its moons.
        var zoomed = Changed(shots["moon"], shots["zoomed"], Page);
        var past = Changed(shots["moon"], shots["zoomed"], (400, 150, 460, 600));
        Assert.True(zoomed > 10_000, $"the pinch should zoom the planet: {zoomed} pixels changed");
        Assert.True(past > 100, $"zoomed, the moons should reach past the page's left edge: {past} pixels changed");
    }

    private static int CountOf(string text, string line)
    {
        var n = 0;
        for (var i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static int Changed(Texture2D a, Texture2D b, (int X0, int Y0, int X1, int Y1) region)
    {
        var count = 0;
        for (var y = region.Y0; y < region.Y1; y++)
        {
            for (var x = region.X0; x < region.X1; x++)
            {
                var (p, q) = (Scenes.At(a, x, y), Scenes.At(b, x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static (double R, double G, double B) Mean(Texture2D picture, (int X0, int Y0, int X1, int Y1) region)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = region.Y0; y < region.Y1; y++)
        {
            for (var x = region.X0; x < region.X1; x++)
            {
                var p = Scenes.At(picture, x, y);
                (r, g, b, n) = (r + p.R, g + p.G, b + p.B, n + 1);
            }
        }

        return (r / n, g / n, b / n);
    }
}
