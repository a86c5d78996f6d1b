using Xunit.Abstractions;

namespace Korvane.Platform.Vision.Tests;

/// <summary>
/// The scripted paths on the simulated device's 640 × 480 picture, against its exact poses. The
/// bounds sit a margin beyond what the pipeline does today (bench/README.md has the figures), so a
/// change that loses pages, recognises them later or places them worse fails here.
/// </summary>
public sealed class ScenarioTests(ITestOutputHelper output)
{
    public static TheoryData<string, float, float, float, float> Bounds => new()
    {
        // path, least share of in-view frames held, most mean and 95th-percentile corner error (px), steepest tilt held (°)
        { "tilt", 0.95f, 0.5f, 1f, 75f },
        { "roll", 0.95f, 0.5f, 1f, 0f },
        { "fast pan", 0.9f, 0.5f, 1.2f, 0f },
        { "partial occlusion", 0.95f, 0.6f, 1.2f, 0f },
        { "blur and noise", 0.95f, 1f, 1.8f, 0f },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_path_is_followed_closely_from_the_frame_after_the_page_shows(string name, float held, float meanError, float p95Error, float tilt)
    {
        var path = ScenarioPath.All.Single(p => p.Name == name);
        var run = PathMeasure.Run(path, targets: 1);
        output.WriteLine(run.ToString());
        Assert.Equal(0, run.FalseFounds);
        Assert.True(run.HeldShare >= held, run.ToString());
        Assert.True(run.MaxDelay <= 3, run.ToString());
        Assert.True(run.MeanError <= meanError, run.ToString());
        Assert.True(run.P95Error <= p95Error, run.ToString());
        Assert.True(run.MaxTilt >= tilt, run.ToString());
    }

    [Fact]
    public void Approaching_finds_the_page_a_metre_away_and_holds_it_up_close()
    {
        var run = PathMeasure.Run(ScenarioPath.Approach, targets: 1);
        output.WriteLine(run.ToString());
        Assert.Equal(0, run.FalseFounds);
        Assert.True(run.MaxDistance >= 0.9f, run.ToString());
        Assert.True(run.MinDistance <= 0.2f, run.ToString());
        Assert.True(run.MeanError <= 0.5f && run.P95Error <= 1f, run.ToString());

        // Once found, never dropped on the way in.
        Assert.Equal(1, run.Delays);
    }

    [Fact]
    public void Among_twenty_targets_the_page_is_found_as_soon_and_no_other_is_taken_for_it()
    {
        var run = PathMeasure.Run(ScenarioPath.FastPan, targets: 20);
        output.WriteLine(run.ToString());
        Assert.Equal(0, run.FalseFounds);
        Assert.True(run.MaxDelay <= 3, run.ToString());
        Assert.True(run.HeldShare >= 0.9f && run.P95Error <= 1.2f, run.ToString());
    }
}
