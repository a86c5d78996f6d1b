/*
 * Checks how a room description in JSON becomes a device world, and how a bad one is refused.
 * Well-formed and malformed text goes through the private Parse helper, which stands it beside the
 * fixture pictures; tests about files on disk call DeviceWorldReader.Load. Either way the outcome
 * is a result holding a world with warnings, or an error naming the file and the JSON path of the
 * bad member. The theory data pairs each input with its message, so rewording a message in the
 * reader means changing the rows here.
 */
using System.Numerics;
using System.Text;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

public sealed class DeviceWorldReaderTests
{
    /// <summary>
    /// The members a plane must have, without the braces, so that a row can add more after them. A
    /// row that repeats "size" relies on the later value being the one read.
    /// </summary>
    private const string At = "\"position\": [0, 0, 0], \"size\": [1, 1]";

    [Fact]
    public void The_fixture_room_reads_whole()
    {
        var result = DeviceWorldReader.Load(Fixture.Path("room.json"));
        // The error is passed as the assertion message, so a broken fixture says what is wrong
        // with it.
        Assert.True(result.Succeeded, result.Error);
        Assert.Empty(result.Warnings);
        var world = result.World!;
        // Compared in sequence, and the checks below pick entries by index, so reordering the
        // fixture's entries breaks this test.
        Assert.Equal(["floor", "table", "wall"], world.Planes.Select(p => p.Name));
        Assert.Equal(["page_1", "page_2", "card", "page_3"], world.Prints.Select(p => p.Target));
        Assert.Equal("42", world.Prints[2].Marker.ToString());
        Assert.Equal([RoomLightKind.Ambient, RoomLightKind.Directional, RoomLightKind.Point], world.Lights.Select(l => l.Kind));
        // Directions are stored at unit length: (0.3, -1, 0.5) is about 1.16 long and comes out
        // near (0.26, -0.86, 0.43).
        Assert.Equal(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), world.Lights[1].Direction);
        Assert.Equal((160, 120, 60f, 64), (world.Device.Camera.Width, world.Device.Camera.Height, world.Device.Camera.FieldOfView, world.Device.Camera.RowAlignment));

        // The wall faces into the room.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, world.Planes[2].Pose.Up) < 1e-6f);
    }

    [Fact]
    public void Pictures_are_read_beside_the_world_and_unknown_members_are_warnings()
    {
        // In a $$ string two braces open a hole, so of the three before At the first is a literal
        // brace that opens the plane object.
        var result = Parse($$"""{"planes": [{{{At}}, "texture": "checker.png", "tile": [0.5, 0.5], "colour": "#fff"}], "extra": 1}""");
        Assert.True(result.Succeeded, result.Error);
        // The order counts: the unknown member of the root is reported before the one inside the
        // plane. Only the spelling "color" is known, which makes "colour" a warning and not an
        // error.
        Assert.Equal(["room.json: $.extra: unknown member, ignored", "room.json: $.planes[0].colour: unknown member, ignored"], result.Warnings);
        Assert.NotNull(result.World!.Planes[0].Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), result.World.Planes[0].Tile);
    }

    /// <summary>
    /// Each row pairs a world with one fault and the message it must give. Where a row is an
    /// interpolated string, doubled braces stand for single ones and {At} fills in a valid position
    /// and size. The picture rows depend on the fixture folder: room.json exists there but is no
    /// picture, while missing.png must stay absent.
    /// </summary>
    public static TheoryData<string, string> BadWorlds => new()
    {
        { "[1]", "room.json: $: should be an object" },
        { "{\"planes\": [", "room.json: not valid JSON (line 1)" },
        { "{\"format\": 2}", "room.json: $.format: format 2 is newer than the newest this player reads (1)" },
        { "{\"planes\": {}}", "room.json: $.planes: should be an array" },
        { "{\"planes\": [{\"position\": [0, 0], \"size\": [1, 1]}]}", "room.json: $.planes[0].position: should be an array of 3 numbers" },
        { "{\"planes\": [{\"position\": [0, 0, 0]}]}", "room.json: $.planes[0]: needs 'size'" },
        { "{\"planes\": [{\"position\": [0, \"a\", 0], \"size\": [1, 1]}]}", "room.json: $.planes[0].position[1]: should be a number within ±1,000,000" },
        { "{\"device\": {\"position\": [1e9, 0, 0]}}", "room.json: $.device.position[0]: should be a number within ±1,000,000" },
        { $"{{\"planes\": [{{{At}, \"color\": \"red\"}}]}}", "room.json: $.planes[0].color: should be a colour" },
        { $"{{\"planes\": [{{{At}, \"size\": [0, 1]}}]}}", "room.json: $.planes[0].size: both values should lie within 0.001–10000" },
        { $"{{\"planes\": [{{{At}, \"texture\": \"../checker.png\"}}]}}", "room.json: $.planes[0].texture: '../checker.png' must be a relative path inside the world file's folder" },
        { $"{{\"planes\": [{{{At}, \"texture\": \"/etc/passwd\"}}]}}", "must be a relative path inside the world file's folder" },
        { $"{{\"planes\": [{{{At}, \"texture\": \"missing.png\"}}]}}", "room.json: $.planes[0].texture: 'missing.png' cannot be read" },
        { $"{{\"planes\": [{{{At}, \"texture\": \"room.json\"}}]}}", "room.json: $.planes[0].texture: 'room.json' is not a readable PNG or JPEG picture" },
        { "{\"prints\": [{\"position\": [0, 0, 0]}]}", "room.json: $.prints[0]: needs 'target'" },
        { "{\"prints\": [{\"target\": \"\", \"position\": [0, 0, 0]}]}", "room.json: $.prints[0].target: a print names the target it is a copy of" },
        { "{\"prints\": [{\"target\": \"a\", \"position\": [0, 0, 0], \"marker\": {\"text\": \"1\", \"number\": 2}}]}", "room.json: $.prints[0].marker: a marker gives exactly one of text, number or bytes" },
        { "{\"prints\": [{\"target\": \"a\", \"position\": [0, 0, 0], \"marker\": {\"bytes\": \"xyz\"}}]}", "room.json: $.prints[0].marker.bytes: 'xyz' is not hexadecimal digits" },
        { "{\"prints\": [{\"target\": \"a\", \"position\": [0, 0, 0], \"rotation\": [0, 0, 0, 0]}]}", "room.json: $.prints[0].rotation: a quaternion cannot be zero" },
        { "{\"lights\": [{\"type\": \"spot\"}]}", "room.json: $.lights[0].type: should be a light type: \"ambient\", \"directional\", \"point\"" },
        { "{\"lights\": [{\"type\": \"directional\", \"direction\": [0, 0, 0]}]}", "room.json: $.lights[0].direction: a direction cannot be zero" },
        { "{\"device\": {\"camera\": {\"fov\": 200}}}", "room.json: $.device.camera.fov: 200 is outside 1–170" },
        { "{\"device\": {\"camera\": {\"resolution\": [100.5, 100]}}}", "room.json: $.device.camera.resolution: should be two whole numbers within 16–8192" },
        { "{\"device\": {\"fusion\": \"magic\"}}", "room.json: $.device.fusion: should be a fusion mode: \"platform\", \"sdk\", \"vision\"" },
        { "{\"device\": {\"away\": {\"rotation\": [0, 0, 0]}}}", "room.json: $.device.away: needs 'position'" },
        { "{\"tracking\": {\"minDistance\": 5, \"maxDistance\": 1}}", "room.json: $.tracking: minDistance (5) is beyond maxDistance (1)" },
    };

    [Theory]
    [MemberData(nameof(BadWorlds))]
    public void Bad_worlds_are_refused_with_the_path_of_the_bad_member(string json, string expected)
    {
        var result = Parse(json);
        Assert.False(result.Succeeded);
        // A substring is enough, which lets a row leave out the file and path, as the one with an
        // absolute texture path does.
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Too_many_entries_and_unreadable_files_are_refused()
    {
        // One entry over the limit, the smallest count that must be refused: 1,025 planes against
        // 1,024. Each plane is valid, so the count is the one thing to object to.
        var planes = string.Join(", ", Enumerable.Repeat($"{{{At}}}", DeviceWorldReader.MaxItems + 1));
        Assert.Contains("$.planes: 1,025 entries are more than the 1,024 allowed", Parse($"{{\"planes\": [{planes}]}}").Error, StringComparison.Ordinal);
        // A file that does not exist comes back as an error in the result and not as an exception.
        Assert.Contains("nowhere.json: cannot be read", DeviceWorldReader.Load(Fixture.Path("nowhere.json")).Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value names the set-up made in the test's switch; the second is the whole error,
    /// compared for equality and not as a fragment. Messages about the world file start with its
    /// own name, hence "zero:" for the device.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "world is /dev/zero", "zero: is a character device, not a regular file" },
        { "world is a pipe", "room.json: is a named pipe, not a regular file" },
        { "picture is a pipe", "room.json: $.planes[0].texture: 'page.png' is a named pipe, not a regular file" },
        { "picture links out", "room.json: $.planes[0].texture: 'page.png' must be a relative path inside the world file's folder" },
        { "folder links out", "room.json: $.planes[0].texture: 'pages/page.png' must be a relative path inside the world file's folder" },
        { "member name is not UTF-8", "room.json: not valid UTF-8: byte 2 (line 1) is 0x89" },
    };

    /// <summary>Files are read only when they are regular files inside the world's folder, wherever a link leads; none is waited on.</summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Files_that_are_not_regular_files_inside_the_folder_are_refused(string what, string expected)
    {
        using var outside = new TempFolder();
        using var folder = new TempFolder();
        // The picture outside is a real, readable PNG, so a link to it can be refused for where it
        // leads and not for what it holds.
        File.Copy(Fixture.Path("checker.png"), outside.File("page.png"));
        var world = folder.File("room.json");
        var picture = what == "folder links out" ? "pages/page.png" : "page.png";
        // Starts as a valid world that names the picture; each case below then spoils one thing
        // about it.
        File.WriteAllText(world, $"{{\"planes\": [{{{At}, \"texture\": \"{picture}\"}}]}}");
        switch (what)
        {
            case "world is /dev/zero":
                world = SpecialFiles.Zero;
                break;
            case "world is a pipe":
                // The pipe takes the world file's path, which has to be free before it can be
                // made.
                File.Delete(world);
                SpecialFiles.NamedPipe(world);
                break;
            case "picture is a pipe":
                // No picture has been put in the folder yet, so the name is free for the pipe.
                SpecialFiles.NamedPipe(folder.File("page.png"));
                break;
            case "picture links out":
                // The link itself lies inside the folder under an allowed name; following it is
                // what leaves the folder.
                File.CreateSymbolicLink(folder.File("page.png"), outside.File("page.png"));
                break;
            case "folder links out":
                // Here the last part of the path is a regular file and the folder above it is the
                // link, so checking just the file would not notice.
                Directory.CreateSymbolicLink(folder.File("pages"), outside.Path);
                break;
            default:
                // Spells {"?":1} with the byte 0x89 as the name. That is a continuation byte with
                // nothing before it to continue, hence not UTF-8, and it stands at index 2 counted
                // from zero.
                File.WriteAllBytes(world, [(byte)'{', (byte)'"', 0x89, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
                break;
        }

        // Opening a pipe that has no writer can block for good and /dev/zero has no end, so the
        // load runs under a time limit: a reader that waits fails the test instead of hanging the
        // run.
        var result = SpecialFiles.WithinAMinute(() => DeviceWorldReader.Load(world));

        Assert.Equal(expected, result.Error);
    }

    [Fact]
    public void Settings_left_out_take_their_defaults()
    {
        // An empty object is a valid world. The values below pin the defaults, which differ from
        // the fixture's: its camera is 160 by 120, the default 1280 by 720.
        var world = Parse("{}").World!;
        Assert.Equal((1280, 720), (world.Device.Camera.Width, world.Device.Camera.Height));
        Assert.Equal(FusionMode.PlatformSensorFusion, world.Device.Fusion);
        Assert.Equal(TrackingInitError.None, world.Device.InitError);
        Assert.Equal((0.3f, 70f, 0.05f, 3f), (world.Tracking.MinCoverage, world.Tracking.MaxAngle, world.Tracking.MinDistance, world.Tracking.MaxDistance));
        Assert.Empty(world.Planes);
    }

    /// <summary>
    /// Relative pictures are looked up in the fixture folder, and "room.json" is the name that
    /// errors and warnings start with; the JSON itself comes from memory.
    /// </summary>
    private static DeviceWorldResult Parse(string json) => DeviceWorldReader.Parse(Encoding.UTF8.GetBytes(json), Fixture.Path(""), "room.json");
}
