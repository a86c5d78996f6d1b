/*
 * Builds the sample through the command line into a temporary folder and checks the device world
 * that comes out, or the refusal of a faulty one. The main test reads the built world, runs it in
 * a RoomWorld on a simulated device, renders the camera's view and compares places and colours
 * with the built page pictures. The other tests edit a copy of the sample's sources and build from
 * that. Each build of a test writes to the same output folder, so a second build meets what the
 * first one left; Dispose deletes the folder with everything in it.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Pictures;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Testing;

namespace Korvane.Tools.Tests;

/// <summary>
/// The sample's device world as the player gets it from the built-in folder: the three pages on
/// the table, seen from where the device starts, showing their own pictures the right way up once
/// the sample's dataset is loaded.
/// </summary>
public sealed class SampleDeviceWorldTests : IDisposable
{
    /// <summary>
    /// Order counts: the first three prints of the room must come in this order, and the colour
    /// check uses one index for a print and for its name here.
    /// </summary>
    private static readonly string[] Pages = ["page-night-sky", "page-red-planet", "page-garden"];

    private readonly string _output = Directory.CreateTempSubdirectory("korvane-sample-world-").FullName;

    private string DataFolder => Path.Combine(_output, "data");

    public void Dispose() => Directory.Delete(_output, recursive: true);

    [Fact]
    public void The_built_in_room_has_the_pages_on_the_table_in_view_and_tracked_from_the_start_with_their_own_pictures()
    {
        Build();
        var read = DeviceWorldReader.Load(Path.Combine(DataFolder, "device-world.json"));
        Assert.True(read.Succeeded, read.Error);
        Assert.Empty(read.Warnings);
        var room = read.World!;
        // The marks and the colouring page follow the three pages, six prints in all, so a print
        // added, removed or moved in the sample needs a change here.
        Assert.Equal([.. Pages, "page-mark", "page-mark", "page-colouring"], room.Prints.Select(p => p.Target));
        Assert.Equal(["floor", "table", "wall", "desk"], room.Planes.Select(p => p.Name));
        var table = room.Planes.Single(p => p.Name == "table");

        using var world = new RoomWorld(room);
        var dataset = world.Session.LoadDataset(Path.Combine(DataFolder, "datasets", "pages.xml"), out var error);
        Assert.True(dataset is not null, error);
        // The picture has the camera's own size, so a point projected with the camera's intrinsics
        // and divided by width and height gives the place to sample.
        var picture = new Texture2D(room.Device.Camera.Width, room.Device.Camera.Height);
        Assert.Equal(PictureUpdate.Updated, world.Backend.RenderPicture(picture));
        // With the variable naming a folder, the view is also saved there for a person to look at.
        // Unset or empty, nothing is written, and no assertion depends on it.
        if (Environment.GetEnvironmentVariable("KORVANE_PICTURES") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "sample-room.png"), PngWriter.Encode(picture.Width, picture.Height, picture.Pixels));
        }

        // The inverse takes world points into the camera's space, where the intrinsics can project
        // them.
        var camera = world.Backend.CameraPose.Inverse();
        var intrinsics = room.Device.Camera.Intrinsics;
        var patches = new List<Vector3>();
        var own = new List<Vector3>();
        // The copies on the desk print pictures of their own (their own mark values, a coloured-in
        // page) and lie out of the first view.
        foreach (var copy in room.Prints.Where(p => !Pages.Contains(p.Target)))
        {
            Assert.NotNull(copy.Picture);
            // A null answer from Inspect also counts as not tracked.
            Assert.False(world.Backend.Inspect(copy.Target) is { IsTracked: true }, copy.Target);
        }

        foreach (var print in room.Prints.Where(p => Pages.Contains(p.Target)))
        {
            // On the table top, inside its edges, and seen well enough to be tracked.
            Assert.Equal(table.Pose.Position.Y, print.Pose.Position.Y, 3);
            // The page's middle must stay 0.15 inside the table's edge along X: on a table 1.4
            // wide that allows 0.7 - 0.15 = 0.55 to either side.
            Assert.InRange(MathF.Abs(print.Pose.Position.X - table.Pose.Position.X), 0f, (table.Size.X / 2f) - 0.15f);
            var view = world.Backend.Inspect(print.Target);
            // Null fails here as well. The limit just under 1 asks for practically full coverage
            // but leaves room for rounding.
            Assert.True(view is { IsTracked: true, Coverage: > 0.999f }, $"{print.Target}: {view}");

            // Upright as read from the device: the page's top edge appears above its bottom edge.
            var target = dataset.Targets.Single(t => t.Name == print.Target);
            // A page lies in its own X-Z plane with its top edge at plus half its height along Z.
            // The point goes from page to world to camera to picture.
            Assert.True(intrinsics.Project(camera.TransformPoint(print.Pose.TransformPoint(new Vector3(0f, 0f, target.Height / 2f))), out var top));
            Assert.True(intrinsics.Project(camera.TransformPoint(print.Pose.TransformPoint(new Vector3(0f, 0f, -target.Height / 2f))), out var bottom));
            // Picture Y grows downwards, so the top edge has the smaller Y. The margin of 50
            // pixels rules out a page turned sideways, whose two edge points would be about level.
            Assert.True(top.Y < bottom.Y - 50f, $"{print.Target}: top at {top}, bottom at {bottom}");

            Assert.True(intrinsics.Project(camera.TransformPoint(print.Pose.Position), out var centre));
            patches.Add(Chromaticity(picture, centre.X / picture.Width, centre.Y / picture.Height, 0.03f));
            var page = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(DataFolder, "targets", print.Target + ".png")), print.Target);
            // Both lists grow by one in each round, so an index means the same print in either.
            own.Add(Chromaticity(page, 0.5f, 0.5f, 0.08f));
        }

        // Each page shows its own picture: its colour is nearest to that of its own page.
        for (var i = 0; i < patches.Count; i++)
        {
            // Choosing the nearest page needs no fixed tolerance for how rendering shifts a
            // colour; two swapped pictures would give the wrong index.
            var nearest = Enumerable.Range(0, own.Count).MinBy(j => Vector3.Distance(patches[i], own[j]));
            Assert.True(nearest == i, $"{Pages[i]} looks like {Pages[nearest]}: {patches[i]} against {string.Join(", ", own)}");
        }
    }

    /// <summary>
    /// Each case plants one fault by replacing text: an unknown target, a rotation of two numbers,
    /// an extra field, an unreadable picture. The index in $.prints[2] counts from zero, so it
    /// means the third print.
    /// </summary>
    [Theory]
    [InlineData("\"target\": \"page-garden\"", "\"target\": \"page-moon\"", "$.prints[2].target: 'page-moon' is no target of a device target set")]
    [InlineData("\"rotation\": [46, 0, 0]", "\"rotation\": [46, 0]", "$.device.rotation")]
    [InlineData("\"format\": 1,", "\"format\": 1, \"colour\": \"#fff\",", "colour")]
    [InlineData("{ \"target\": \"page-garden\",", "{ \"target\": \"page-garden\", \"picture\": \"targets/none.png\",", "'targets/none.png' cannot be read")]
    public void A_faulty_device_world_fails_the_build_and_says_where(string find, string replace, string expected)
    {
        var source = CopyOfSources();
        var path = Path.Combine(source, "device-world.json");
        var text = File.ReadAllText(path);
        // If the sample's text no longer held the piece to replace, Replace would change nothing
        // and the build would get a sound world; this line shows that cause directly.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var (code, _, error) = SampleBuildTests.Run("sample", "build", "-o", _output, "--source", source);

        Assert.Equal(1, code);
        Assert.Contains("device-world.json", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // A refused world must leave no data folder behind, not even a partly filled one.
        Assert.False(Directory.Exists(DataFolder));
    }

    [Fact]
    public void A_device_world_may_name_pictures_of_the_built_in_folder_and_sources_without_one_build_without_it()
    {
        var source = CopyOfSources();
        var path = Path.Combine(source, "device-world.json");
        File.WriteAllText(path, File.ReadAllText(path).Replace("{ \"target\": \"page-garden\",", "{ \"target\": \"page-garden\", \"picture\": \"targets/page-garden.png\",", StringComparison.Ordinal));
        Build("--source", source);
        var read = DeviceWorldReader.Load(Path.Combine(DataFolder, "device-world.json"));
        Assert.True(read.Succeeded, read.Error);
        Assert.NotNull(read.World!.Prints.Single(p => p.Target == "page-garden").Picture);

        File.Delete(path);
        // This build goes over the first one's output, so the next check also proves that the
        // earlier device-world.json does not linger.
        Build("--source", source);
        Assert.False(File.Exists(Path.Combine(DataFolder, "device-world.json")));
        Assert.True(File.Exists(Path.Combine(DataFolder, "appdata.xml")));
    }

    /// <summary>
    /// Extra arguments follow the output option. A failed build stops the test with the tool's
    /// error text as the message.
    /// </summary>
    private void Build(params string[] more)
    {
        var (code, _, error) = SampleBuildTests.Run(["sample", "build", "-o", _output, .. more]);
        Assert.True(code == 0, error);
    }

    /// <summary>The mean colour of a square patch (its side a share of the width), as shares of its sum.</summary>
    private static Vector3 Chromaticity(Texture2D picture, float u, float v, float side)
    {
        // The half side is cut to whole pixels and the centre pixel is added: a side of 0.03 in a
        // picture 640 wide gives 9, so 19 by 19 pixels.
        var half = (int)(side * picture.Width / 2f);
        var (cx, cy) = ((int)(u * picture.Width), (int)(v * picture.Height));
        var sum = Vector3.Zero;
        for (var y = cy - half; y <= cy + half; y++)
        {
            for (var x = cx - half; x <= cx + half; x++)
            {
                var c = picture.GetPixel(x, y);
                sum += new Vector3(c.R, c.G, c.B);
            }
        }

        // Dividing by the sum removes brightness: (60, 30, 10) and (30, 15, 5) both give (0.6,
        // 0.3, 0.1), so a rendered page compares with its file. The lower bound keeps a black
        // patch from dividing by zero.
        return sum / MathF.Max(sum.X + sum.Y + sum.Z, 1e-6f);
    }

    /// <summary>
    /// Lets a test edit the sources without touching the sample's own. File.Copy does not
    /// overwrite, so a test can call this only once.
    /// </summary>
    private string CopyOfSources()
    {
        var source = Path.Combine(_output, "sources");
        foreach (var file in Directory.EnumerateFiles(Samples.SampleCommand.DefaultSource, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(Samples.SampleCommand.DefaultSource, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return source;
    }

    /// <summary>A world whose tracking session runs on the simulated device in the room, its camera open.</summary>
    private sealed class RoomWorld : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("korvane-room-world-").FullName;

        /// <summary>
        /// The session gets its backend before it is initialized, and a tick follows both
        /// Initialize and Start; only then is the camera expected to be open. The application's
        /// folders point into a temporary folder of this world's own.
        /// </summary>
        public RoomWorld(DeviceWorld room)
        {
            var application = new Korvane.Engine.Application(AppIdentity.Default, new Folders(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "builtin")), new Preferences());
            World = new World(new WorldOptions { Application = application });
            Backend = new SimulatedBackend(room);
            Session = TrackingSession.For(World);
            Session.Backend = Backend;
            Session.Initialize();
            World.Tick(1f / 60f);
            Session.Start();
            World.Tick(1f / 60f);
            Assert.True(Backend.IsCameraOpen);
        }

        public World World { get; }

        public SimulatedBackend Backend { get; }

        public TrackingSession Session { get; }

        public void Dispose() => Directory.Delete(_folder, recursive: true);
    }
}
