/*
 * Checks serving a content folder over HTTP, syncing that content into a local data folder, and
 * choosing the command line that starts the player. xUnit creates a new instance for every test
 * case, so InitializeAsync builds a fresh folder tree and starts a server on it before the case
 * runs, and DisposeAsync takes both down. Cases reach files through Url, put them in place with
 * Publish and run the sync command through Sync. The tree deliberately mixes servable files with
 * hidden ones, links and a pipe, so adding a file that appdata.xml lists also changes the counts
 * the sync test expects.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Testing;
using Korvane.Tools.Content;
using Korvane.Tools.Serve;

namespace Korvane.Tools.Tests;

/// <summary>The content folder served by <c>korvane serve</c>, and <c>korvane content sync</c> reading from it.</summary>
public sealed class ContentCommandTests : IAsyncLifetime
{
    /// <summary>
    /// Parent of everything a case writes: the served folder, the folder outside it, the sync
    /// target and the fake install trees. The GUID keeps cases that run at the same time apart, and
    /// one recursive delete clears it all.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-tools-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private ContentServer _server = null!;

    /// <summary>
    /// The served folder is one level below _folder, which leaves room for a sibling that links can
    /// lead out to.
    /// </summary>
    private string Root => Path.Combine(_folder, "server");

    /// <summary>
    /// The order matters: Publish creates the dev folder that the links and the pipe are placed in,
    /// and the server starts last, when the tree is complete.
    /// </summary>
    public async Task InitializeAsync()
    {
        var data = new AppData();
        // The sync test later publishes this file again as version 3, so the version here has to
        // stay below that.
        data.Files.Add(new FileDefinition("media/intro.bin") { Id = "f1", FileVersion = 2 });
        data.Scenes.Add(new SceneDefinition { Id = "s1", ImageFile = new FileDefinition("scenes/one.png") { FileVersion = 1 } });
        Publish("appdata.xml", Encoding.UTF8.GetBytes(DataXml.ToText(data)));
        // The byte at offset i is i modulo 256, so for the first 256 bytes the value equals the
        // offset and a range can be checked without reading the file again.
        Publish("media/intro.bin", Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        Publish("scenes/one.png", Korvane.Testing.PngWriter.Encode(2, 2, new byte[16]));
        Publish(".intro.bin.0123.part", [1, 2, 3]);
        // One .git folder goes below dev and the next lines put another at the root, because the
        // hidden-file cases ask for both.
        Publish(".git/config", "[remote]"u8.ToArray());
        Directory.CreateDirectory(Path.Combine(Root, ".git"));
        File.WriteAllText(Path.Combine(Root, ".git", "config"), "[remote]");
        var outside = Directory.CreateDirectory(Path.Combine(_folder, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "passwd"), "root:x:0:0");
        var dev = Path.Combine(Root, "app", "v1-0", "dev");
        // These two links resolve outside Root, one through a folder and one directly to a file.
        // The passwd file exists, so a 404 for it cannot come from a dangling link.
        Directory.CreateSymbolicLink(Path.Combine(dev, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(dev, "passwd.bin"), Path.Combine(outside, "passwd"));
        // A relative link target is resolved from the folder that holds the link, so this one
        // leads to dev/media/intro.bin and stays inside Root.
        File.CreateSymbolicLink(Path.Combine(dev, "alias.bin"), "media/intro.bin");
        SpecialFiles.NamedPipe(Path.Combine(dev, "pipe.bin"));
        // Port 0 lets the system pick a free port, so cases must build their addresses from
        // _server.Address.
        _server = await ContentServer.StartAsync(Root, port: 0);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, so no request can still be reading
        // from it.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("appdata.xml", "application/xml", "no-cache")]
    [InlineData("media/intro.bin", "application/octet-stream", null)]
    [InlineData("scenes/one.png", "image/png", null)]
    public async Task Files_are_served_with_their_type_length_and_caching_rule(string path, string type, string? cacheControl)
    {
        using var response = await _http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        // The expected length is taken from the file on disk, so the case holds whatever size the
        // XML or PNG writer produces.
        Assert.Equal(new FileInfo(Path.Combine(Root, "app", "v1-0", "dev", path)).Length, response.Content.Headers.ContentLength);
        // A null expectation means the Cache-Control header must be absent. Of the three files,
        // appdata.xml is the one that must carry no-cache.
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task A_range_is_answered_with_that_part_only()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("media/intro.bin"));
        // Both ends of an HTTP range are inclusive: 10 to 19 is ten bytes, whose values in this
        // file are 10 to 19 as well.
        request.Headers.Range = new RangeHeaderValue(10, 19);
        using var response = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Only the folder's own regular files are served: nothing hidden, nothing a link leads out to, no pipe and no folder.</summary>
    [Theory]
    [InlineData("/app/v1-0/dev/.intro.bin.0123.part")]
    [InlineData("/app/v1-0/dev/missing.bin")]
    [InlineData("/app/v1-0/dev/%2e%2e/%2e%2e/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/.git/config")]
    [InlineData("/app/v1-0/dev/.git/config")]
    [InlineData("/app/v1-0/dev/out/passwd")]
    [InlineData("/app/v1-0/dev/passwd.bin")]
    [InlineData("/app/v1-0/dev/pipe.bin")]
    [InlineData("/app/v1-0/dev/media")]
    [InlineData("/app/v1-0/dev/media/")]
    public async Task Hidden_missing_and_outside_files_are_not_found(string path)
    {
        // A path with a leading slash replaces the whole path of the address, so cases can also
        // ask for files above dev. Opening a pipe that has no writer can block, and the time limit
        // turns such a hang into a failure.
        using var response = await _http.GetAsync(new Uri(_server.Address, path)).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_folder_is_served()
    {
        using var response = await _http.GetAsync(Url("alias.bin"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // 1000 bytes is the size of the link's target, which shows that the content was sent and
        // not the link's own text.
        Assert.Equal(1000, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task A_missing_folder_is_a_bad_argument()
    {
        var error = new StringWriter();
        var code = await ServeCommand.RunAsync(Path.Combine(_folder, "none"), 0, new ToolConsole(TextWriter.Null, error), CancellationToken.None);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("no such folder", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_command_serves_until_it_is_stopped()
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Not awaited here, because the command runs until its token is cancelled.
        var serving = ServeCommand.RunAsync(Root, 0, new ToolConsole(output, TextWriter.Null), stop.Token);
        while (!output.ToString().Contains("Serving", StringComparison.Ordinal))
        {
            // If the command ends before it reports that it is serving, this fails with its output
            // as the message instead of looping forever.
            Assert.False(serving.IsCompleted, output.ToString());
            await Task.Delay(10);
        }

        stop.Cancel();
        // Cancelling is the normal way to stop, so the task must finish with the success code and
        // not throw.
        Assert.Equal(ExitCodes.Success, await serving.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task The_request_log_writes_each_request_on_one_line()
    {
        var output = new StringWriter();
        // The block disposes the server before the log is read below. The writer is synchronized
        // because the server may write to it from other threads.
        await using (var server = await ContentServer.StartAsync(Root, 0, requestLog: TextWriter.Synchronized(output)))
        {
            // %0D%0A is an encoded line break. Were the log to write it decoded, the text after it
            // would stand on a line of its own and look like another entry.
            using var response = await _http.GetAsync(new Uri(server.Address, "/app/v1-0/dev/x%0D%0A200%20OK%20forged"));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }

        Assert.Equal(["GET /app/v1-0/dev/x%0D%0A200%20OK%20forged 404"], output.ToString().TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void The_printed_player_command_is_the_installed_name_on_the_path_else_the_built_player()
    {
        // Two layouts are built: a source tree, where tools and player have matching bin folders
        // under src, and an installed one, where they are sibling folders. The player files can be
        // empty because they are looked up, not run.
        var tools = Directory.CreateDirectory(Path.Combine(_folder, "tree", "src", "Korvane.Tools", "bin", "Release", "net10.0")).FullName;
        var built = Directory.CreateDirectory(Path.Combine(_folder, "tree", "src", "Korvane.Player", "bin", "Release", "net10.0")).FullName;
        var installed = Directory.CreateDirectory(Path.Combine(_folder, "home", "korvane", "tools")).FullName;
        var installedPlayer = Directory.CreateDirectory(Path.Combine(_folder, "home", "korvane", "player")).FullName;
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        File.WriteAllText(Path.Combine(built, "korvane-player.dll"), string.Empty);
        File.WriteAllText(Path.Combine(installedPlayer, "korvane-player"), string.Empty);

        Assert.Equal($"dotnet {Path.Combine(built, "korvane-player.dll")} --demo", PlayerLocator.Command("--demo", "/usr/bin", tools));
        // A null search path stands for an unset PATH, and the player is then found next to the
        // installed tools folder.
        Assert.Equal($"{Path.Combine(installedPlayer, "korvane-player")} --demo", PlayerLocator.Command("--demo", null, installed));

        // The same tools folder gave the built player above. With the name on the search path the
        // bare command must win.
        File.WriteAllText(Path.Combine(bin, "korvane-player"), string.Empty);
        Assert.Equal("korvane-player --demo", PlayerLocator.Command("--demo", $"/usr/bin{Path.PathSeparator}{bin}", tools));
    }

    [Fact]
    public void A_sync_downloads_everything_then_finds_it_current_and_reports_what_fails()
    {
        var dataDir = Path.Combine(_folder, "kiosk");
        var (code, output, bar) = Sync(dataDir);
        Assert.Equal(0, code);
        // The three files are appdata.xml and the two it lists, media/intro.bin and
        // scenes/one.png. The hidden files, links and pipe are not listed and so not counted.
        Assert.Contains("downloaded: 3, already current: 0, failed: 0", output, StringComparison.Ordinal);

        // The bar counts what the summary counts, the application data included.
        Assert.EndsWith("] 3 of 3 files", bar.TrimEnd(), StringComparison.Ordinal);
        Assert.Equal(1000, new FileInfo(Path.Combine(dataDir, "cache", "app", "v1-0", "dev", "media", "intro.bin")).Length);

        var (again, second, _) = Sync(dataDir);
        Assert.Equal(0, again);
        // The application data is fetched again on the second run, which accounts for the one
        // download; the two listed files keep their versions and count as current.
        Assert.Contains("downloaded: 1, already current: 2, failed: 0", second, StringComparison.Ordinal);

        // The raised version makes the cached copy outdated, so the sync has to ask for the file
        // again, and deleting it from the server makes that request fail with 404.
        File.Delete(Path.Combine(Root, "app", "v1-0", "dev", "media", "intro.bin"));
        var data = new AppData();
        data.Files.Add(new FileDefinition("media/intro.bin") { Id = "f1", FileVersion = 3 });
        Publish("appdata.xml", Encoding.UTF8.GetBytes(DataXml.ToText(data)));
        var (failed, third, _) = Sync(dataDir);
        Assert.Equal(ExitCodes.Errors, failed);
        Assert.Contains("failed: media/intro.bin: Download Error (HTTP/1.1 404 Not Found)", third, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://content.example.org", "dev", "plain http is allowed only for a server on this machine")]
    [InlineData(null, "production", "expected dev, test or pub")]
    public void Unusable_addresses_and_modes_are_bad_arguments(string? url, string mode, string message)
    {
        var error = new StringWriter();
        // A null url stands for the running server, whose port is not known when the attribute is
        // written; that row then has nothing wrong but its mode.
        var code = SyncCommand.Run(url ?? _server.Address.ToString(), mode, Path.Combine(_folder, "kiosk"), Path.Combine(_folder, "builtin"), new ToolConsole(TextWriter.Null, error));
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data-dir", "file")]
    [InlineData("--data-dir", "/dev/null")]
    [InlineData("--builtin-dir", "file")]
    public void A_folder_option_naming_something_else_is_a_bad_argument(string option, string what)
    {
        var file = Path.Combine(_folder, "file");
        File.WriteAllText(file, "not a folder");
        // The word file stands for a path known only at run time; /dev/null is used as it is.
        var path = what == "file" ? file : what;
        var error = new StringWriter();

        var code = option == "--data-dir"
            ? SyncCommand.Run(_server.Address.ToString(), "dev", path, Path.Combine(_folder, "builtin"), new ToolConsole(TextWriter.Null, error))
            : SyncCommand.Run(_server.Address.ToString(), "dev", Path.Combine(_folder, "kiosk"), path, new ToolConsole(TextWriter.Null, error));

        Assert.Equal(ExitCodes.BadArguments, code);
        // The whole error text is compared, so the message must be the only thing written.
        Assert.Equal($"{option} {path}: is {(what == "file" ? "a regular file" : "a character device")}, not a folder", error.ToString().TrimEnd());
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// Runs one sync against the running server. The progress bar goes to the console's second
    /// writer, the one other cases read errors from, so it is returned apart from the summary.
    /// </summary>
    private (int Code, string Output, string Bar) Sync(string dataDir)
    {
        var output = new StringWriter();
        var bar = new StringWriter();
        var code = SyncCommand.Run(_server.Address.ToString(), "dev", dataDir, Path.Combine(_folder, "builtin"), new ToolConsole(output, bar), TimeSpan.FromSeconds(60));
        return (code, output.ToString(), bar.ToString());
    }

    private Uri Url(string path) => new(_server.Address, "app/v1-0/dev/" + path);

    /// <summary>
    /// Writes a file below dev, creating parent folders as needed and replacing an earlier version,
    /// which is how the sync test changes appdata.xml under the running server.
    /// </summary>
    private void Publish(string relative, byte[] content)
    {
        var path = Path.Combine(Root, "app", "v1-0", "dev", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }
}
