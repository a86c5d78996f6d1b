/*
 * Drives the player with JSON scripts and checks the media files it leaves behind. Each test calls
 * Run, which writes the script, points the home variables into the test's temporary folder and
 * starts the player, in a window unless headless is asked. The script's own waits and expectations
 * decide the exit code; after that the test inspects files, streams and pixels. Mean, Difference
 * and Similar do the pixel comparisons, and CommandLine lets the encoder test pick out the right
 * process.
 */
using System.Diagnostics;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// Recording, photos and the gallery in the player's window (under Xvfb), over the sample as the
/// player ships with it, with a home folder of the test's own: what lands in ~/Videos/Korvane and
/// ~/Pictures/Korvane is read back with ffprobe and compared with screenshots.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class MediaTests(DisplayFixture display) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so files from one test
    /// cannot satisfy the checks of another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Home => Path.Combine(_folder.Path, "home");

    private string DataDir => Path.Combine(_folder.Path, "data");

    [DisplayFact]
    public void A_five_second_recording_of_a_page_has_the_size_rate_length_sound_and_picture_asked_and_reaches_the_gallery()
    {
        var away = _folder.File("away.png");
        var before = _folder.File("before.png");
        // Two reference pictures are taken: one looking away from the pages, and one immediately
        // before the recording starts. The order matters, because the second is compared with the
        // recording's first frame.
        var run = Run(
            $$$"""
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAway": true}},
              {"wait": {"seconds": 1}},
              {"screenshot": "{{{away}}}"},
              {"device": {"lookAt": "page-garden", "distance": 0.35, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "[VideoPlayerController] Play Video", "timeout": 30}},
              {"wait": {"seconds": 2}},
              {"screenshot": "{{{before}}}"},
              {"record": {"seconds": 5}},
              {"expect": {"log": "HandleRecordingComplete: Recording saved to path"}},
              {"wait": {"seconds": 0.5}},
              {"tap": [0.93, 0.5]},
              {"wait": {"seconds": 1}},
              {"tap": [0.3, 0.91]},
              {"wait": {"log": "[GalleryController] OnSaveComplete", "timeout": 20}},
              {"expect": {"file": "~/Videos/Korvane/Korvane_*.mp4"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        var video = Assert.Single(Directory.GetFiles(Path.Combine(Home, "Videos", "Korvane"), "*.mp4"));
        var streams = TestClips.Streams(video);
        var picture = Assert.Single(streams, s => s.Type == "video");
        Assert.Equal(("h264", Width, Height), (picture.Codec, picture.Width, picture.Height));
        Assert.Equal(30, picture.FrameRate, 2);
        // Five seconds at 30 frames a second make 150 frames; one more or less is accepted.
        Assert.InRange(picture.Frames, 149, 151);
        var sound = Assert.Single(streams, s => s.Type == "audio");
        Assert.InRange(sound.Duration, 4.9, 5.1);
        Assert.DoesNotContain("frames were dropped", run.Output, StringComparison.Ordinal);

        // The first frame is the view the screenshot just before showed (the garden and its
        // screen), not the view without the pages.
        var first = TestClips.FrameAt(video, 0, Width, Height);
        var shown = Png.Read(before).Pixels;
        var empty = Png.Read(away).Pixels;
        var same = TestClips.Difference(first, shown);
        var other = TestClips.Difference(first, empty);
        // The limits work together: the frame must be close to the view before it and more than
        // three times as far from the empty view. With a difference of 4 to the first, the second
        // must exceed 12. A scene that barely differs from the empty view would therefore fail
        // too.
        Assert.True(same < 6 && other > same * 3, $"the first frame differs by {same:0.##} from the screenshot before it and by {other:0.##} from the view without pages");
    }

    [DisplayFact]
    public void A_photo_carries_the_watermark_where_the_style_sheet_puts_it_and_leaves_out_the_interface()
    {
        var before = _folder.File("before.png");
        var run = Run(
            $$$"""
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-garden", "distance": 0.35, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "[VideoPlayerController] Play Video", "timeout": 30}},
              {"wait": {"seconds": 1}},
              {"screenshot": "{{{before}}}"},
              {"photo": true},
              {"wait": {"seconds": 0.5}},
              {"tap": [0.93, 0.5]},
              {"wait": {"seconds": 1}},
              {"tap": [0.3, 0.91]},
              {"wait": {"log": "[GalleryController] OnSaveComplete", "timeout": 20}},
              {"expect": {"file": "~/Pictures/Korvane/Korvane_*.png"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        var photo = Png.Read(Assert.Single(Directory.GetFiles(Path.Combine(Home, "Pictures", "Korvane"), "*.png")));
        var screen = Png.Read(before);
        Assert.Equal((Width, Height), (photo.Width, photo.Height));

        // The sample's sheet puts the watermark's centre at 84 % across and 90 % down: the photo
        // differs from the view there (a dark label with a gold star at its left end), and only there.
        var (cx, cy) = ((int)(0.84 * Width), (int)(0.9 * Height));
        // With the centre at (1075, 648) this strip covers x 985 to 1164 and y 628 to 667.
        var inside = Difference(photo, screen, cx - 90, cy - 20, 180, 40);
        // The control strip has the same size but lies 90 pixels higher, at y 538 to 577, where
        // photo and view should agree.
        var above = Difference(photo, screen, cx - 90, cy - 110, 180, 40);
        Assert.True(inside > 30 && above < 8, $"around the watermark's place the photo differs by {inside:0.#} from the view, above it by {above:0.#}");
        // The search runs from x 935 to 1044 on the centre line, and one 5 by 5 patch with high
        // red and green and low blue is enough.
        Assert.True(
            Enumerable.Range(cx - 140, 110).Any(x => Mean(photo, x, cy, 2) is { R: > 0.75f, G: > 0.6f, B: < 0.45f }),
            "no gold star at the left end of the watermark");

        // The recording panel (the media interface carries the tag to hide) is on screen, not in the photo.
        var button = Mean(screen, (int)(0.93 * Width), (int)(0.3 * Height), 4);
        // The same 9 by 9 patch around (1190, 216) is averaged in both pictures; if the colours
        // were alike, the interface would have been captured.
        var inPhoto = Mean(photo, (int)(0.93 * Width), (int)(0.3 * Height), 4);
        Assert.False(Similar(button, inPhoto), $"the record button is in the photo: {inPhoto}");
    }

    [DisplayFact]
    public void Killing_the_encoder_mid_recording_fails_it_leaves_no_file_and_the_next_recording_works()
    {
        var recordings = Path.Combine(DataDir, "recordings");
        var killed = false;
        // Run blocks until the player ends, so the encoder has to be killed from a second task.
        // The loop ends after one kill, which leaves the second recording alone, or after three
        // minutes if no encoder shows up.
        var watcher = Task.Run(async () =>
        {
            var until = DateTime.UtcNow.AddMinutes(3);
            while (!killed && DateTime.UtcNow < until)
            {
                foreach (var p in Process.GetProcessesByName("ffmpeg"))
                {
                    // The arguments must name this test's own recordings folder and raw video
                    // input, so that an unrelated ffmpeg on the machine is not killed.
                    if (CommandLine(p).Contains(recordings, StringComparison.Ordinal) && CommandLine(p).Contains("rawvideo", StringComparison.Ordinal))
                    {
                        // The pause lets the recording get under way; the 20 seconds asked in the
                        // script leave ample time for the kill to land in the middle.
                        await Task.Delay(1500);
                        p.Kill();
                        killed = true;
                        break;
                    }
                }

                await Task.Delay(50);
            }
        });

        var run = Run(
            """
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-garden", "distance": 0.35, "tilt": 15, "duration": 0.5}},
              {"wait": {"seconds": 1}},
              {"record": {"seconds": 20}},
              {"expect": {"log": "[Script] The recording failed"}},
              {"record": {"seconds": 2}},
              {"expect": {"log": "HandleRecordingComplete: Recording saved to path"}},
              {"wait": {"seconds": 0.5}},
              {"tap": [0.93, 0.5]},
              {"wait": {"seconds": 1}},
              {"tap": [0.3, 0.91]},
              {"wait": {"log": "[GalleryController] OnSaveComplete", "timeout": 20}}
            ]
            """);
        // The task is given time to finish before its flag is read. This wait returns quietly on a
        // time-out, so the next assertion reports the case where nothing was killed.
        watcher.Wait(TimeSpan.FromMinutes(1));

        Assert.True(killed, "the encoder was never seen to kill");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[VideoRecorderController] The recording failed", run.Output, StringComparison.Ordinal);
        // Two recordings were started, so a single file here means the killed one left nothing;
        // the same name in the gallery then ties the saved video to the second.
        var kept = Assert.Single(Directory.GetFiles(recordings));
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(Home, "Videos", "Korvane")));
        Assert.Equal(Path.GetFileName(kept), Path.GetFileName(saved));
        // Two seconds at 30 frames a second make 60 frames, with one frame of tolerance.
        Assert.InRange(Assert.Single(TestClips.Streams(saved), s => s.Type == "video").Frames, 59, 61);
    }

    [DisplayFact]
    public void A_headless_run_records_nothing_and_says_so()
    {
        var run = Run(
            """
            [
              {"wait": {"state": "running"}},
              {"photo": true},
              {"record": {"seconds": 1}}
            ]
            """,
            headless: true);
        // Asking for media without a window must not count as a script failure: the run still ends
        // with 0.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Script] A photo or a recording needs a window", run.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Home, "Videos")));
    }

    private Player.Result Run(string script, bool headless = false)
    {
        // A unique name lets one test run several scripts in the same folder.
        var path = _folder.File("script-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, script);
        Directory.CreateDirectory(Home);
        // The player is a separate process, so its home is redirected through the environment;
        // this is what brings ~/Videos and ~/Pictures under the temporary folder.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = Home,
            ["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config"),
            ["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share"),
        };
        // A returning user: the first-run prompts would hold start-up until answered.
        if (!File.Exists(Path.Combine(DataDir, "prefs.json")))
        {
            Player.ReturningUser(DataDir);
        }

        string[] args = headless
            ? ["--headless", "--script", path, "--data-dir", DataDir]
            : ["--window", $"{Width}x{Height}", "--script", path, "--data-dir", DataDir];
        return Player.Run(args, headless ? null : display.Display, TimeSpan.FromMinutes(4), environment);
    }

    /// <summary>
    /// Averages a square of (2 × radius + 1) pixels a side, so a radius of 2 reads 25 pixels and a
    /// single odd pixel weighs little. Callers pick points far enough from the border for the
    /// square to stay inside.
    /// </summary>
    private static Color Mean(Texture2D picture, int x, int y, int radius)
    {
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                var c = picture.GetPixel(x + dx, y + dy);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }

        return new Color(r / n, g / n, b / n);
    }

    /// <summary>Mean difference per channel (0–255) of two pictures over a rectangle.</summary>
    private static double Difference(Texture2D a, Texture2D b, int x, int y, int width, int height)
    {
        double sum = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var p = a.GetPixel(i, j);
                var q = b.GetPixel(i, j);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }

        // Channels run from 0 to 1, hence the 255; the divisor counts three channels per pixel. A
        // 180 by 40 strip has 21600 channel values, so a summed difference of 2160 gives 25.5. An
        // empty rectangle would divide zero by zero.
        return sum * 255 / (3.0 * width * height);
    }

    /// <summary>
    /// The limit applies to the three channels together: 0.04 on each gives 0.12 and is similar,
    /// 0.06 on each gives 0.18 and is not.
    /// </summary>
    private static bool Similar(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 0.15f;

    private static string CommandLine(Process p)
    {
        try
        {
            // Linux separates the arguments with NUL characters here; spaces make the text easy to
            // search.
            return File.ReadAllText($"/proc/{p.Id}/cmdline").Replace('\0', ' ');
        }
        catch (IOException)
        {
            // A process can end between being listed and being read; the empty text then matches
            // neither search term.
            return string.Empty;
        }
    }
}
