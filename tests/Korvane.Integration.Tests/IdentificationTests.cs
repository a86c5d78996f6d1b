using System.Text.Json.Nodes;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Integration.Tests;

/// <summary>
/// Identifying the printed copy in the sample, end to end: the player headless over the sample
/// built and served as an author has it, its simulated room holding two copies of the star chart
/// with different numbers in their colour marks, a QR code on the chart and a coloured-in copy of
/// the colouring page.
/// </summary>
public sealed class IdentificationTests(SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    /// <summary>Straight above the second copy of the star chart (the first one is what lookAt finds).</summary>
    private const string OverSecondCopy = """{"device": {"position": [1.5, 1.1, 0.45], "rotation": [90, 0, 0], "duration": 0.3}}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-identification-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Two_copies_of_the_marked_page_read_their_own_numbers_and_the_content_shows_them()
    {
        var run = Script(
            $$$"""
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-mark", "distance": 0.35, "tilt": 15, "duration": 0.5}},
              {"wait": {"log": "Sequence 0 decoded", "timeout": 20}},
              {"expect": {"decoded": "7"}},
              {"wait": {"log": "[MarkValueLabel] Label shows #7", "timeout": 20}},
              {"expect": {"shown": "aug-mark"}},
              {"device": {"lookAway": true}},
              {"wait": {"seconds": 1}},
              {{{OverSecondCopy}}},
              {"wait": {"log": "Sequence 0 decoded. Result: 42", "timeout": 20}},
              {"wait": {"log": "AttachContent: Spring Garden (Augmentation) to: The Star Chart", "timeout": 5}},
              {"expect": {"decoded": "42"}},
              {"wait": {"log": "[MarkValueLabel] Label shows #42", "timeout": 20}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Sequence 0 decoded. Result: 7", run.Output, StringComparison.Ordinal);
        Assert.Contains("Finished Decoding ZelMark with success: True", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Result: 1\n", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Looking_away_in_the_middle_of_a_read_decodes_nothing()
    {
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"device": {"lookAt": "page-mark", "distance": 0.35, "tilt": 15}},
              {"wait": {"log": "Start Decoded ZelMark", "timeout": 20}},
              {"wait": {"frames": 4}},
              {"device": {"lookAway": true}},
              {"wait": {"log": "Finished Decoding ZelMark with success: False", "timeout": 20}},
              {"expect": {"noLog": "Sequence 0 decoded"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);
    }

    [Fact]
    public void A_dark_room_decodes_no_zero()
    {
        // The sample's room with its lights out: the page is found (the simulated tracking needs
        // no light) but every cell reads as the palette's first colour. (Only darkness does it:
        // the white balance still reads the mark at 9 stops under.)
        var room = JsonNode.Parse(File.ReadAllText(Path.Combine(sample.BuiltinDir, "device-world.json")))!;
        room["lights"] = new JsonArray();
        room["device"]!["camera"] = new JsonObject { ["torch"] = false };
        var dark = Path.Combine(sample.BuiltinDir, $"dark-{Guid.NewGuid():N}.json");
        File.WriteAllText(dark, room.ToJsonString());
        try
        {
            var run = Script(
                """
                [
                  {"wait": {"state": "running"}},
                  {"device": {"lookAt": "page-mark", "distance": 0.35, "tilt": 15}},
                  {"wait": {"log": "Finished Decoding ZelMark with success: False", "timeout": 20}},
                  {"expect": {"noLog": "Sequence 0 decoded"}}
                ]
                """,
                "--device-world",
                dark);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("[ARManager] HandleTrackingFound: The Star Chart", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(dark);
        }
    }

    [Fact]
    public void The_code_on_the_star_chart_is_read_from_the_camera_picture_and_handed_to_command_processing()
    {
        var run = Script(
            """
            [
              {"wait": {"state": "running"}},
              {"key": "f4"},
              {"device": {"lookAt": "page-mark", "distance": 0.3}},
              {"key": "f4"},
              {"wait": {"log": "[QRCodeDecoder] Decoded: korvane://show", "timeout": 10}},
              {"expect": {"decoded": "korvane://show?message=Welcome"}},
              {"expect": {"log": "[CommandController] ProcessUrl: korvane://show"}},
              {"wait": {"log": "[PopupController] ShowMessage: Welcome to the Korvane sample"}}
            ]
            """);

        Assert.True(run.ExitCode == 0, run.Output);

        // Before, the view held no code.
        Assert.Contains("[QRCodeDecoder] No QR code in view", run.Output, StringComparison.Ordinal);
        Assert.Contains("[QRCodeDecoder] IsCodeValid: korvane : korvane", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_coloured_in_copy_of_the_colouring_page_shows_its_colours_on_the_content()
    {
        using var ar = new ARSession(sample, Path.Combine(sample.BuiltinDir, "device-world.json"));
        ar.Start();
        var colouring = ar.Augmentation("aug-colouring");
        ar.LookAt("page-colouring", distance: 0.35f);
        ar.TickUntil(() => colouring.IsEnabled, wait: true);
        var card = colouring.SceneObject.GetComponentsInChildren<Renderer>().Single(r => r.Name == "Card");
        ar.TickUntil(() => card.Material?.MainTexture is Texture2D, wait: true);
        ar.Tick(10);

        // The page's outline drawing is white inside the fish; the copy in the room is coloured in.
        var picture = (Texture2D)card.Material!.MainTexture!;
        Assert.Equal((1000, 1414), (picture.Width, picture.Height));
        var body = picture.GetPixel(452, 890);
        var sea = picture.GetPixel(300, 1200);
        var reference = ar.Target("page-colouring").ImageTexture!.GetPixel(452, 890);
        Assert.True(reference.R > 0.9f && reference.B > 0.9f, $"the reference is uncoloured there: {reference}");
        Assert.True(body.R > 0.7f && body.B < 0.45f && body.R - body.G > 0.3f, $"the fish's body is orange on the content: {body}");
        Assert.True(sea.B > 0.6f && sea.R < 0.45f, $"the sea is blue on the content: {sea}");
        Assert.Contains(ColoringMaster.Instance.ActiveTargets, e => e.Target.Data?.Id == "page-colouring");
    }

    private Player.Result Script(string text, params string[] more)
    {
        var file = Path.Combine(_folder, $"session-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        return Player.Run(["--headless", "--script", file, "--builtin-dir", sample.BuiltinDir, "--content-url", sample.ContentUrl, "--server-mode", "dev", .. more], display: null);
    }
}
