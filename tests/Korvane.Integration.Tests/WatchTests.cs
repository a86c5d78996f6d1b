/*
 * Runs the player's application inside the test process on a temporary copy of the sample and
 * checks how ContentWatch reacts when the content changes. One test goes through a content server
 * and the command-line tools, the other edits the built-in folder directly. Both build the
 * application in a world, attach the watch to that world, change files and tick until the watch's
 * counters and the current AppManager show the outcome. A readable change brings a new AppManager,
 * a broken document leaves the old one in place.
 */
using System.Diagnostics;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Player;
using Korvane.Player.Watch;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// The author's loop: the player watches a copy of the sample served by <c>korvane serve</c>; the
/// author draws a new page picture, rebuilds the dataset and stamps the data with the tools, and the
/// running application shows the new page without a restart, the device where it was.
/// </summary>
public sealed class WatchTests(SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test, so each test edits a folder of its
    /// own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-watch").FullName;

    public void Dispose()
    {
        try
        {
            // A folder that cannot be removed is left behind rather than failing a test whose
            // checks are already done.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_rebuilt_page_shows_after_a_stamp_and_a_broken_document_keeps_the_running_application()
    {
        Copy(sample.Folder, _folder);
        var mode = Path.Combine(_folder, "server", "app", "v1-0", "dev");
        var (server, url) = SampleFixture.Serve(Path.Combine(_folder, "server"));
        using var serving = server;
        var lines = new List<string>();
        // Only entries logged on the test's own thread are kept. Those of other threads, such as
        // tests running in parallel, stay out of the list, which has no lock.
        var thread = Environment.CurrentManagedThreadId;
        void OnLog(LogEntry e)
        {
            if (e.ThreadId == thread)
            {
                lines.Add($"{e.Level} {e.Text}");
            }
        }

        Log.Message += OnLog;
        // Declared outside the try so that the finally block can still reach the world, or find
        // null if the setup failed before creating it.
        World? world = null;
        try
        {
            var roomPath = Path.Combine(_folder, "room.json");
            File.WriteAllText(roomPath, ARSession.Room);
            Player.ReturningUser(Path.Combine(_folder, "persistent"));
            var folders = new Folders(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "data"));
            world = new World(new WorldOptions { Application = Engine.Application.Open(AppIdentity.Default, folders), ScreenWidth = 640, ScreenHeight = 360 });
            var settings = ServerSettingsAsset.Load(folders.BuiltinDataPath);
            // The url and the mode "dev" lead the application to the served folder held in mode,
            // which is the one edited below.
            Assert.True(settings.ApplyCommandLine(url, "dev", out var error), error);
            var room = DeviceWorldReader.Load(roomPath).World!;
            // Kept for comparison: a reload is recognised by FindFirst returning an AppManager
            // other than this one.
            var first = PlayerSession.BuildApplication(world, settings, room, windowed: false);
            var backend = (SimulatedBackend)TrackingSession.For(world).Backend!;
            using var watch = new ContentWatch(world);
            string Recent() => string.Join("\n", lines.TakeLast(40));
            // The local functions use this non-null copy because world itself is declared
            // nullable.
            var w = world;
            void TickUntil(Func<bool> condition, string awaited) => w.TickUntil(condition, awaited, detail: Recent);
            AppManager App() => w.FindFirst<AppManager>(includeInactive: true)!;

            // The watch must have read the content before any file changes; otherwise the edited
            // state could be the first it sees, and there would be no change to report.
            TickUntil(() => first.IsRunning && watch.IsWatching, "the application to run and the watch to have read the content");
            Assert.True(backend.Device.LookAt("page-garden", 0.4f, tilt: 15f).Succeeded);
            TickUntil(() => Tracked(world, "page-garden"), "the garden page to be found");
            var pose = backend.Device.Pose;
            // The same test has to fail before the edit, so that magenta seen later can only come
            // from the new page.
            Assert.False(IsMagenta(Centre(world)), "the sample's garden page is no magenta checkerboard");

            // The author's loop, with the tools as they are run from the shell.
            var pages = Path.Combine(_folder, "pages");
            Directory.CreateDirectory(pages);
            // The dataset is built again from all of its pictures, so the two unchanged pages are
            // copied in beside the new one.
            foreach (var page in new[] { "page-night-sky", "page-red-planet" })
            {
                File.Copy(Path.Combine(mode, "targets", page + ".png"), Path.Combine(pages, page + ".png"));
            }

            // 420 by 594 pixels keep the proportions of the page size given to the tool: 420 /
            // 0.21 and 594 / 0.297 are both 2000 pixels per unit.
            File.WriteAllBytes(Path.Combine(pages, "page-garden.png"), Checkerboard(420, 594));
            File.Copy(Path.Combine(pages, "page-garden.png"), Path.Combine(mode, "targets", "page-garden.png"), overwrite: true);
            // Ordinal order makes the input sequence independent of how the file system lists the
            // pictures.
            var built = SampleFixture.RunTool(["dataset", "build", .. Directory.GetFiles(pages, "*.png").Order(StringComparer.Ordinal), "--sizes", "0.21x0.297", "-o", Path.Combine(mode, "datasets", "pages")]);
            Assert.True(built.Code == 0, built.Output);
            // Stamping follows the build because the stamp has to pick up the rebuilt dataset,
            // which the check on its output confirms.
            var stamped = SampleFixture.RunTool(["data", "stamp", mode]);
            Assert.True(stamped.Code == 0, stamped.Output);
            Assert.Contains("datasets/pages.xml: changed", stamped.Output, StringComparison.Ordinal);

            // All parts must hold in the same tick: one reload counted, a different AppManager
            // running, the garden page found again and the new picture in view. The picture is
            // sampled last, once the page is tracked.
            TickUntil(() => watch.Reloads == 1 && App() is { IsRunning: true } app && app != first && Tracked(world, "page-garden") && IsMagenta(Centre(world)), "the reloaded application to show the new page");
            Assert.Equal(pose, backend.Device.Pose);
            Assert.Contains(lines, l => l.StartsWith("Info [Watch] appdata.xml", StringComparison.Ordinal) && l.EndsWith("changed: reloading the application", StringComparison.Ordinal));
            Assert.NotNull(world.Find("Tracking Outlines"));

            // A document that does not read is refused with its errors; the application goes on.
            var running = App();
            // After the reload the watch needs a fresh reading to compare with, for the same
            // reason as at the start.
            TickUntil(() => watch.IsWatching, "the watch to have read the new content");
            File.WriteAllText(Path.Combine(mode, "appdata.xml"), "<AppData>\n  <scenes>\n</AppData>\n");
            TickUntil(() => watch.Refused == 1, "the broken document to be refused");
            // More time passes here so that a late reload would show up in the checks below.
            world.Tick(30);
            Assert.Same(running, App());
            Assert.True(running.IsRunning);
            Assert.Equal(1, watch.Reloads);
            Assert.Contains(lines, l => l.StartsWith("Error [Watch] appdata.xml:3:3: error:", StringComparison.Ordinal));
            Assert.Contains("Error [Watch] appdata.xml has 1 error(s); the running application stays until it reads", lines);
        }
        finally
        {
            // Log.Message outlives the test, so a handler left on it would go on collecting
            // entries for a finished run.
            Log.Message -= OnLog;
            world?.FindFirst<RequestController>(includeInactive: true)?.StopLoader();
            if (!server.HasExited)
            {
                // The server is stopped with its child processes and given up to ten seconds to
                // end, since Dispose then deletes the folder it serves from.
                server.Kill(entireProcessTree: true);
                server.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
    }

    [Fact]
    public void Without_a_server_the_built_in_folder_is_watched()
    {
        Copy(sample.BuiltinDir, Path.Combine(_folder, "data"));
        var document = Path.Combine(_folder, "data", "appdata.xml");
        Player.ReturningUser(Path.Combine(_folder, "persistent"));
        var folders = new Folders(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "data"));
        var world = new World(new WorldOptions { Application = Engine.Application.Open(AppIdentity.Default, folders), ScreenWidth = 320, ScreenHeight = 180 });
        var roomPath = Path.Combine(_folder, "room.json");
        File.WriteAllText(roomPath, ARSession.Room);
        // ApplyCommandLine is not called here, so the settings stay as the built-in folder holds
        // them and no server url is passed in.
        var first = PlayerSession.BuildApplication(world, ServerSettingsAsset.Load(folders.BuiltinDataPath), DeviceWorldReader.Load(roomPath).World!, windowed: false);
        using var watch = new ContentWatch(world);
        AppManager App() => world.FindFirst<AppManager>(includeInactive: true)!;
        world.TickUntil(() => first.IsRunning && watch.IsWatching, "the application to run and the watch to have read the folder");

        // The scenes element is never closed, so the document is not well-formed XML and counts as
        // refused.
        File.WriteAllText(document, "<AppData><scenes></AppData>");
        world.TickUntil(() => watch.Refused == 1, "the broken document to be refused");
        Assert.Same(first, App());

        // The text is taken from the untouched sample, not from the broken copy. The sample must
        // contain the replaced title, or nothing changes and the check for "Welcome back" cannot
        // pass.
        File.WriteAllText(document, File.ReadAllText(Path.Combine(sample.BuiltinDir, "appdata.xml")).Replace("Welcome to the Korvane sample", "Welcome back", StringComparison.Ordinal));
        world.TickUntil(() => watch.Reloads == 1 && App() is { IsRunning: true } app && app != first, "the application to run again on the changed document");
        Assert.Contains(world.FindFirst<Korvane.Data.DataController>(includeInactive: true)!.AppData!.Messages, m => m.Title == "Welcome back");
    }

    private static bool Tracked(World world, string target) =>
        TrackingSession.For(world).TrackedObservers.Any(o => o.TargetName == target);

    /// <summary>The mean colour of the middle of the camera picture, where the page the device looks at lies.</summary>
    private static (float R, float G, float B) Centre(World world)
    {
        var picture = TrackingSession.For(world).CameraDevice.BackgroundTexture;
        // Without a camera picture the result is black, which IsMagenta rejects, so a waiting test
        // keeps ticking instead of failing on null.
        if (picture is null)
        {
            return (0f, 0f, 0f);
        }

        float r = 0f, g = 0f, b = 0f;
        var n = 0;
        // Averages a square of 20 by 20 pixels, so n ends at 400. In a picture of 640 by 360 that
        // is x 310 to 329 and y 170 to 189.
        for (var y = (picture.Height / 2) - 10; y < (picture.Height / 2) + 10; y++)
        {
            for (var x = (picture.Width / 2) - 10; x < (picture.Width / 2) + 10; x++)
            {
                var c = picture.GetPixel(x, y);
                (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
            }
        }

        return (r / n, g / n, b / n);
    }

    /// <summary>Half magenta, half black on average: red and blue alike, next to no green.</summary>
    private static bool IsMagenta((float R, float G, float B) c) => c.R > 0.1f && c.B > 0.1f && c.G < 0.35f * Math.Min(c.R, c.B);

    /// <summary>A magenta and black checkerboard of 30-pixel squares: a picture with corners to learn, unlike any sample page.</summary>
    private static byte[] Checkerboard(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Integer division numbers the squares and an even sum is magenta: pixel (0, 0)
                // gives 0, (30, 0) gives 1 and is black, (30, 30) gives 2 and is magenta again.
                var on = ((x / 30) + (y / 30)) % 2 == 0;
                // Rows follow one another with four bytes per pixel: at width 420, pixel (1, 1)
                // starts at byte 421 * 4 = 1684.
                var i = ((y * width) + x) * 4;
                rgba[i] = on ? (byte)230 : (byte)0;
                rgba[i + 1] = 0;
                rgba[i + 2] = on ? (byte)230 : (byte)0;
                rgba[i + 3] = 255;
            }
        }

        return PngWriter.Encode(width, height, rgba);
    }

    /// <summary>
    /// Folders are created only on the way to a file, so empty ones are not copied. File.Copy
    /// throws if the target exists, so the destination must not hold these files yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
