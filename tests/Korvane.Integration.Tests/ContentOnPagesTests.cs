/*
 * Plays simulated looks at the sample's pages and checks what content appears, in two ways. The
 * scripted tests write a JSON list of steps and hand it to Script, which runs the player on it
 * headless; they then judge the exit code and the logged text. The birdsong test drives an
 * ARSession itself, ticking it until the garden is enabled or disabled, so that it can inspect the
 * audio source directly. Both ways take their content from the shared sample fixture.
 */
using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>
/// The sample's content on its pages, end to end: the player headless over the sample built and
/// served as an author has it, a scripted session moving the simulated device.
/// </summary>
public sealed class ContentOnPagesTests(SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and Dispose can delete it whole.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-content-pages-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Looking_at_each_page_shows_its_content_and_looking_away_takes_it_all_away()
    {
        // Each wait for a log line holds the session until that content is enabled; expecting it
        // to be shown as soon as the device has moved would race with the enabling.
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAway": true}},
              {"wait": {"seconds": 1}},
              {"expect": {"hidden": "aug-ringed-planet"}},
              {"expect": {"hidden": "aug-red-planet"}},
              {"expect": {"hidden": "aug-garden"}},
              {"device": {"lookAt": "page-night-sky", "distance": 0.3, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "[AugmentationBehaviour] EnableImplementationAfter. data: Ringed Planet", "timeout": 20}},
              {"wait": {"seconds": 0.5}},
              {"expect": {"shown": "aug-ringed-planet"}},
              {"device": {"lookAt": "page-red-planet", "distance": 0.3, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "[AugmentationBehaviour] EnableImplementationAfter. data: Red Planet", "timeout": 20}},
              {"wait": {"seconds": 0.5}},
              {"expect": {"shown": "aug-red-planet"}},
              {"device": {"lookAt": "page-garden", "distance": 0.3, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "[AugmentationBehaviour] EnableImplementationAfter. data: Spring Garden", "timeout": 20}},
              {"wait": {"seconds": 0.5}},
              {"expect": {"shown": "aug-garden"}},
              {"device": {"lookAway": true, "duration": 0.5}},
              {"wait": {"seconds": 1}},
              {"expect": {"hidden": "aug-ringed-planet"}},
              {"expect": {"hidden": "aug-red-planet"}},
              {"expect": {"hidden": "aug-garden"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        // The number is the length of the script's list: 3 opening steps, 3 hidden checks, 4 steps
        // for each of the 3 pages, 2 to look away and 3 last checks make 23. It has to change with
        // the list.
        Assert.Contains("[Script] Done: 23 steps", run.Output, StringComparison.Ordinal);

        // The two planets share one template: each copy got its own exposed values.
        Assert.Contains("SetMaterialColorParameter targetName: PlanetSurface propertyName: _Color colorValue: #e3b873", run.Output, StringComparison.Ordinal);
        Assert.Contains("SetMaterialColorParameter targetName: PlanetSurface propertyName: _Color colorValue: #d0603a", run.Output, StringComparison.Ordinal);

        // The garden lies on the table: it is turned flat, and its package was fetched from the server.
        Assert.Contains("SetRotation targetGO: Garden rotVector: (0.0, 0.0, 0.0)", run.Output, StringComparison.Ordinal);
        Assert.Contains("[BundleBehaviour] BundleRequest: SUCCESS: Garden package (Bundle)", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("IsAnchorVertical", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_garden_shown_again_after_a_pause_still_lies_flat_on_its_page()
    {
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-garden", "distance": 0.3, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "[AugmentationBehaviour] EnableImplementationAfter. data: Spring Garden", "timeout": 20}},
              {"wait": {"seconds": 0.5}},
              {"pause": true},
              {"wait": {"seconds": 0.5}},
              {"resume": true},
              {"wait": {"seconds": 1}},
              {"expect": {"shown": "aug-garden"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);

        // The page lies on the table before the pause and after it: each time the garden is shown
        // its stand-or-lie test turns it flat.
        var lines = run.Output.Split('\n');
        // FindIndex gives -1 when the line is missing, which the next assertion turns into a
        // failure that shows the output.
        var resumed = Array.FindIndex(lines, l => l.Contains("[Script] The application is resumed", StringComparison.Ordinal));
        Assert.True(resumed > 0, run.Output);
        // Turns logged before the resume are left out, since the first showing would otherwise
        // satisfy the check by itself.
        var turns = lines.Skip(resumed).Where(l => l.Contains("SetRotation targetGO: Garden", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this a garden that was not turned again
        // would go unnoticed.
        Assert.NotEmpty(turns);
        Assert.All(turns, l => Assert.Contains("rotVector: (0.0, 0.0, 0.0)", l, StringComparison.Ordinal));
    }

    [Fact]
    public void The_garden_plays_its_birdsong_each_time_it_is_shown_on_its_page()
    {
        using var ar = new ARSession(sample);
        ar.Start();
        var garden = ar.Augmentation("aug-garden");
        ar.Backend.Device.LookAway();
        // Starting from a disabled garden makes the next wait see a fresh showing, not one left
        // over from the start.
        ar.TickUntil(() => !garden.IsEnabled, wait: true);

        ar.LookAt("page-garden", distance: 0.3f);
        ar.TickUntil(() => garden.IsEnabled, wait: true);
        ar.Tick(3);

        var song = garden.SceneObject.GetComponentInChildren<AudioSource>()!;
        Assert.True(song.IsPlaying);
        Assert.True(song.Loop);
        Assert.Equal(ar.Target("page-garden").Transform.Position, garden.Transform.Position);

        ar.Backend.Device.LookAway();
        ar.TickUntil(() => !garden.IsEnabled);
        // A source that is inactive and one that has stopped both count as silent.
        Assert.False(song.IsActiveAndEnabled && song.IsPlaying);

        // Found again, the garden sings again.
        ar.LookAt("page-garden", distance: 0.3f);
        ar.TickUntil(() => garden.IsEnabled, wait: true);
        ar.Tick(3);
        Assert.True(song.IsActiveAndEnabled && song.IsPlaying);
    }

    [Theory]
    [InlineData("""{"shown": "aug-garden"}""", "Step 3 failed: the augmentation \"aug-garden\" is not shown")]
    [InlineData("""{"hidden": "aug-moon"}""", "Step 3 failed: there is no augmentation \"aug-moon\"")]
    public void An_expectation_about_content_that_does_not_hold_fails_the_session(string expect, string failure)
    {
        // With three dollar signs, three braces mark the inserted value and the fourth closes the
        // step, so the first case ends in {"expect": {"shown": "aug-garden"}}]. The expectation is
        // the third step, and the messages count from one.
        var run = Script($$$"""[{"wait": {"state": "running"}}, {"device": {"lookAway": true}}, {"expect": {{{expect}}}}]""");

        // A failed expectation ends the player with code 1, where the sessions that hold require
        // 0.
        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(failure, run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Asserts nothing about the result, so that sessions meant to fail can use it as well; each
    /// caller checks the exit code it needs.
    /// </summary>
    private Player.Result Script(string text)
    {
        var file = Path.Combine(_folder, $"session-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        return Player.Run(["--headless", "--script", file, "--builtin-dir", sample.BuiltinDir, "--content-url", sample.ContentUrl, "--server-mode", "dev"], display: null);
    }
}
