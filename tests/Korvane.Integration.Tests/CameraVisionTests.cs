/*
 * Runs the player as a headless process and judges its camera options by exit code and output. One
 * test scripts the simulated device to look away and then at a page, and expects vision to find
 * it; the other passes options that cannot work and expects each to be refused with its own
 * message. Both keep their files in a temporary folder that is deleted afterwards.
 */
namespace Korvane.Integration.Tests;

/// <summary>The player's camera-vision options: vision on the simulated device's picture in a headless scripted session, and the options it refuses.</summary>
public sealed class CameraVisionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-camera-vision-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Vision_on_the_simulated_device_finds_the_page_it_is_moved_to()
    {
        // A copy of the built-in folder, so that the features cached beside its dataset stay in the test's own folder.
        var builtin = Path.Combine(_folder, "data");
        // The copy leaves out features cached earlier, so this run has to compute them, as the log
        // check below requires.
        CopyFolder(Path.Combine(Path.GetDirectoryName(Player.PlayerDll())!, "data"), builtin);
        // The device looks away first, so that the page is found because of the move and not
        // because it was in view from the start. The long time-out leaves room for computing the
        // features.
        var script = Path.Combine(_folder, "session.json");
        File.WriteAllText(script,
            """
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAway": true}},
              {"wait": {"frames": 10}},
              {"device": {"lookAt": "page-garden", "distance": 0.35, "tilt": 10, "duration": 0.5}},
              {"wait": {"log": "OnTrackingFound: instance: page-garden", "timeout": 120}}
            ]
            """);

        var run = Player.Run(["--headless", "--vision-on-simulator", "--builtin-dir", builtin, "--script", script], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[VisionBackend] pages: features of 5 picture(s) computed and cached", run.Output, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(builtin, "datasets", "pages.vision")), run.Output);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {folder} stands for the temporary folder and is
    /// filled in at run time. In the last case the value is itself a second option, which makes two
    /// camera sources conflict.
    /// </summary>
    [Theory]
    [InlineData("--camera-video", "{folder}/missing.mp4", "--camera-video {folder}/missing.mp4: no such file")]
    [InlineData("--camera-video", "{folder}/notes.mp4", "not a video this player can decode")]
    [InlineData("--camera", "webcam", "--camera 'webcam' is not a camera device; give /dev/videoN")]
    [InlineData("--camera", "/dev/video97", "--camera /dev/video97: no such camera")]
    [InlineData("--camera-fov", "50", "go with --camera or --camera-video")]
    [InlineData("--vision-on-simulator", "--camera=/dev/video0", "give one of --vision-on-simulator, --camera-video and --camera")]
    public void A_camera_option_that_cannot_be_used_is_a_bad_argument(string option, string value, string problem)
    {
        // This file exists but holds plain text, so it gets past the "no such file" case and fails
        // at decoding; missing.mp4 is never written.
        File.WriteAllText(Path.Combine(_folder, "notes.mp4"), "not a video");
        var run = Player.Run(["--headless", "--frames", "1", option, value.Replace("{folder}", _folder, StringComparison.Ordinal)], display: null);

        // Exit code 2 is the refusal itself; any other failure code does not count.
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains(problem.Replace("{folder}", _folder, StringComparison.Ordinal), run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies everything but the feature cache. The test on the message "computed and cached" would
    /// fail if an existing cache came along.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("datasets/pages.vision", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
