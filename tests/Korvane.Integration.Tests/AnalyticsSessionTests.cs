/*
 * Runs the whole analytics path through separate processes. A changed copy of the sample is
 * served, a collector is started on a free port with its own database, and the player runs a
 * script against both. Once the player has exited, the server and collector are stopped and the
 * report tool reads the hits back from the database. The order matters: the collector's address
 * has to be known before the player starts, and the script must not end before its hits are
 * accepted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Integration.Tests;

/// <summary>
/// The player's analytics end to end: the sample with analytics switched on, a scripted session
/// that looks at a page, and <c>korvane analytics collect</c> receiving its hits.
/// </summary>
public sealed class AnalyticsSessionTests(SampleFixture sample) : IClassFixture<SampleFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-analytics-session-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_hits_of_a_session_reach_the_collector_with_their_names_and_values()
    {
        // The sample with analytics on: its built-in and served data alike.
        var copy = Path.Combine(_folder, "sample");
        // The edits below go into a copy, because the fixture's sample folder is shared by the
        // tests of this class.
        Copy(sample.Folder, copy);
        foreach (var document in new[] { Path.Combine(copy, "data", "appdata.xml"), Path.Combine(copy, "server", "app", "v1-0", "dev", "appdata.xml") })
        {
            var text = File.ReadAllText(document);
            // Replace does nothing when the text is absent, so without this check a changed sample
            // would leave analytics off and fail much later, as a timeout.
            Assert.Contains("use_analytics=\"false\"", text, StringComparison.Ordinal);
            text = text.Replace("use_analytics=\"false\"", "use_analytics=\"true\"", StringComparison.Ordinal);
            File.WriteAllText(document, System.Text.RegularExpressions.Regex.Replace(text, "analytics_id=\"[^\"]*\"", "analytics_id=\"UA-SAMPLE-1\""));
        }

        var (server, contentUrl) = SampleFixture.Serve(Path.Combine(copy, "server"));
        var database = Path.Combine(_folder, "hits.db");
        using var collector = Tool("analytics", "collect", "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", database);
        try
        {
            // The line reads "Analytics collector at" followed by the address, so the fourth word,
            // index 3, is the address.
            var collectorUrl = ReadyLine(collector, "Analytics collector at ").Split(' ')[3];
            var script = Path.Combine(_folder, "session.json");
            // The last wait holds the player open until seven hits are accepted and none is
            // queued, the same seven listed below. Ending earlier could leave some out of the
            // database.
            File.WriteAllText(script, """
                [
                  {"wait": {"state": "running"}},
                  {"device": {"lookAt": "page-garden", "distance": 0.3, "tilt": 15, "duration": 0}},
                  {"wait": {"log": "[AnalyticsController] RecordEvent: content : item_id : aug-garden", "timeout": 30}},
                  {"wait": {"log": "[HitSender] 7 hits accepted in all; none wait", "timeout": 60}}
                ]
                """);
            var run = Player.Run(
                ["--headless", "--script", script, "--builtin-dir", Path.Combine(copy, "data"), "--content-url", contentUrl, "--server-mode", "dev"],
                display: null,
                environment: new Dictionary<string, string> { ["KORVANE_ANALYTICS_URL"] = collectorUrl });
            Assert.True(run.ExitCode == 0, run.Output);
        }
        finally
        {
            // Stopping both in the finally block keeps a failed run from leaving processes behind.
            // Waiting for the collector means that it has let go of the database before the report
            // opens it and the folder is deleted.
            server.Kill(entireProcessTree: true);
            server.Dispose();
            collector.Kill(entireProcessTree: true);
            collector.WaitForExit();
        }

        var (code, report) = SampleFixture.RunTool("analytics", "report", "--db", database, "--hits");
        Assert.True(code == 0, report);
        // The hit rows come first, separated by tabs, and end at the first empty line. Column 4 is
        // left out of the comparison.
        var hits = report.Split('\n').TakeWhile(l => l.Length > 0).Select(l => l.Split('\t')).Select(f => (f[0], f[1], f[2], f[3], f[5])).ToList();

        // The view at the garden takes in the red planet's page beside it too: both are found and shown.
        Assert.Equal(
            [
                ("event", "content", "item_id", "aug-garden", "-"),
                ("event", "content", "item_id", "aug-red-planet", "-"),
                ("event", "tracking", "item_category", "set-pages", "-"),
                ("event", "tracking", "item_category", "set-pages", "-"),
                ("event", "tracking", "item_id", "page-garden", "-"),
                ("event", "tracking", "item_id", "page-red-planet", "-"),
                ("screenview", "-", "-", "-", "level-Main"),
            ],
            hits.Order());
        // The summary after the rows must agree with them: two category hits and two item hits
        // make 4 for tracking.
        Assert.Matches(@"\d{4}-\d\d-\d\d\s+tracking\s+4", report);
    }

    private static void Copy(string from, string to)
    {
        // Folders are created from the paths of the files, so empty ones are not copied. File.Copy
        // throws if the target exists, so the destination has to be new.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The number is read before the listener is
        // disposed, which then releases the port for the collector.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static Process Tool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(Player.Built("Korvane.Tools", "Korvane.Tools.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        // Draining the error stream keeps a full pipe from blocking the child. Standard output is
        // left unread here for ReadyLine.
        process.BeginErrorReadLine();
        return process;
    }

    private static string ReadyLine(Process process, string prefix)
    {
        var line = process.StandardOutput.ReadLineAsync();
        // The line is null if the process ends without writing one, and the pattern then fails the
        // check just as a timeout or another first line does.
        Assert.True(line.Wait(TimeSpan.FromSeconds(60)) && line.Result is { } text && text.StartsWith(prefix, StringComparison.Ordinal), "the collector did not start");
        return line.Result!;
    }
}
