/*
 * Checks how addresses and paths are formed and which are refused, first through RequestController
 * and GenericFileRequest, then through ServerSettingsAsset. RequestController's methods are static
 * and are not told which world to use, so they answer for the LoadingWorld set up beforehand. A
 * test that needs another server mode or no server therefore builds its own world before it calls
 * them. The settings tests need no world: they write a settings file to a temporary folder and
 * load it, or apply command line values directly to a new object.
 */
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

public sealed class AddressTests : IDisposable
{
    /// <summary>
    /// The address ends in a slash on purpose of the checks below: the expected server URL still
    /// has a single slash before "app".
    /// </summary>
    private readonly LoadingWorld _loading = new("http://127.0.0.1:8080/", serverMode: "pub");

    public void Dispose() => _loading.Dispose();

    /// <summary>
    /// A lone part loses its trailing slash, but the last of several keeps it: "a/" gives "a",
    /// while "a" and "b/" give "a/b/". The double slash after a scheme must survive the joining.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a/", "/b/", "c" }, "a/b/c")]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a/" }, "a")]
    [InlineData(new[] { "a", "b/" }, "a/b/")]
    [InlineData(new[] { "http://h/x/", "y" }, "http://h/x/y")]
    public void Path_parts_join_with_single_slashes(string[] parts, string expected) =>
        Assert.Equal(expected, RequestController.CombinePaths(parts));

    [Fact]
    public void Server_and_cache_paths_follow_the_key_prefix_and_server_mode()
    {
        // The server URL and the cache path share the order prefix, mode, file, so two modes
        // cannot overwrite each other's copies. The built-in address has neither prefix nor mode.
        Assert.Equal("http://127.0.0.1:8080/app/v1-0/pub/scenes/one.png", RequestController.GetServerUrl("scenes/one.png"));
        Assert.Equal(Path.Combine(_loading.Application.Folders.PersistentDataPath, "cache", "app", "v1-0", "pub", "scenes", "one.png"), RequestController.GetCachedPath("scenes/one.png"));
        Assert.Equal(new Uri(Path.Combine(_loading.Application.Folders.BuiltinDataPath, "scenes", "one.png")).AbsoluteUri, RequestController.GetBakedUrl("scenes/one.png"));
    }

    /// <summary>
    /// Both ways out are covered: climbing with "..", and a rooted path, for which Path.Combine
    /// would drop the folder put before it.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    public void A_cache_path_outside_the_cache_is_refused_and_logged(string path)
    {
        using var log = new LogCapture();
        // A refusal is a null result and a log line, not an exception, so callers have to allow
        // for null.
        Assert.Null(RequestController.GetCachedPath(path));
        Assert.Null(RequestController.GetBakedUrl(path));
        Assert.Contains(log.Lines, l => l.StartsWith("[RequestController] Refused a path outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Local_files_are_read_only_from_the_built_in_folder()
    {
        var builtin = Path.Combine(_loading.Application.Folders.BuiltinDataPath, "shipped.txt");
        File.WriteAllText(builtin, "shipped");
        var outside = Path.Combine(_loading.Folder, "private.txt");
        File.WriteAllText(outside, "private");
        using var log = new LogCapture();

        var inside = new GenericFileRequest(new FileDefinition(RequestController.GetBakedUrl("shipped.txt")), HandlerType.Buffer, useCache: false, forceDownload: true);
        var refused = new GenericFileRequest(new FileDefinition(new Uri(outside).AbsoluteUri), HandlerType.Buffer, useCache: false, forceDownload: true);
        // The address is joined as text so that "/.." is still in it when the request sees it;
        // taking AbsoluteUri, as the line above does, would have collapsed it.
        var climbing = new GenericFileRequest(new FileDefinition(RequestController.FormatPathToUrl(_loading.Application.Folders.BuiltinDataPath) + "/../private.txt"), HandlerType.Buffer, forceDownload: true);
        string? text = null;
        inside.RegisterCallbacks(onLoad: r => text = r.Text);
        inside.EnqueueSend();
        refused.EnqueueSend();
        climbing.EnqueueSend();
        _loading.RunLoader();

        Assert.Equal("shipped", text);
        Assert.Equal("Download Error", refused.Error);
        Assert.Equal("Download Error", climbing.Error);
        // One line for each of the two refused requests; a third would mean that the built-in file
        // had been refused as well.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("[GenericFileRequest] Refused the address file://", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_content_address_a_server_path_is_never_read_from_the_disk()
    {
        // This world has no content address and takes the place of the class's own, which does
        // have one.
        using var world = new LoadingWorld();
        using var log = new LogCapture();
        var request = new GenericFileRequest(new FileDefinition("etc/hostname"), HandlerType.Buffer, forceDownload: true);
        request.EnqueueSend();
        world.RunLoader();

        Assert.Equal("Download Error", request.Error);
        Assert.Contains(log.Lines, l => l.EndsWith("no content server is configured", StringComparison.Ordinal));
    }

    [Fact]
    public void Cached_names_with_url_characters_survive_their_file_address()
    {
        // Each odd character tests the escaping. An unescaped "#" or "?" would cut the path short,
        // and "%" has to be written as %25, or "c%20d" would come back as "c d".
        var path = Path.Combine(_loading.Folder, "a b", "c%20d#e?.png");
        var url = RequestController.FormatPathToUrl(path);
        Assert.StartsWith("file://", url, StringComparison.Ordinal);
        Assert.Equal(path, new Uri(url).LocalPath);
        // Something that is already a web address passes through unchanged.
        Assert.Equal("http://h/x", RequestController.FormatPathToUrl("http://h/x"));
    }

    /// <summary>
    /// With neither source set, the build decides: "pub", or "dev" for a debug build. The stored
    /// "../../etc" is not a known mode and counts as unset, which matters because the mode becomes
    /// a folder name in URLs and cache paths.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, "pub")]
    [InlineData(null, null, true, "dev")]
    [InlineData("test", null, false, "test")]
    [InlineData("test", "dev", false, "dev")]
    [InlineData("../../etc", null, false, "pub")]
    public void The_server_mode_is_the_command_line_then_the_preference_then_the_build_default(string? stored, string? commandLine, bool debugBuild, string expected)
    {
        using var world = new LoadingWorld(serverMode: commandLine ?? string.Empty, debugBuild: debugBuild);
        // The preference is written after the world is built, so the mode has to be worked out
        // when asked for, not fixed at start.
        if (stored is not null)
        {
            world.Preferences.SetString(RequestController.ServerModeKey, stored);
        }

        Assert.Equal(expected, RequestController.GetServerMode());
    }

    [Fact]
    public void Setting_the_server_mode_stores_only_known_modes()
    {
        using var world = new LoadingWorld();
        RequestController.SetServerMode("test");
        // An unknown mode is dropped without an exception, and the earlier choice stays stored.
        RequestController.SetServerMode("elsewhere");
        Assert.Equal("test", world.Preferences.GetString(RequestController.ServerModeKey));
    }
}

/// <summary>
/// Covers loading the settings file and applying the command line. xUnit makes a new instance for
/// each test, so each gets an empty folder with a name of its own and sees no other test's file.
/// </summary>
public sealed class ServerSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-tests", Guid.NewGuid().ToString("N"));

    public ServerSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Without_a_settings_file_the_defaults_hold()
    {
        var settings = ServerSettingsAsset.Load(_folder);
        Assert.Equal(("appdata.xml", "app/v1-0", true, ServerMode.Public), (settings.AppDataName, settings.S3KeyPrefix, settings.UseS3, settings.ServerMode));
        // UseS3 is on by default, yet the address stays empty because no bucket has been named.
        Assert.Equal(string.Empty, settings.BaseAddress);
    }

    [Fact]
    public void The_settings_file_names_the_bucket_and_its_endpoint()
    {
        File.WriteAllText(Path.Combine(_folder, ServerSettingsAsset.FileName), """
            { "s3BucketName": "sample-content", "storageHost": "storage.example.org", "s3KeyPrefix": "/kiosk/v2/",
              "appDataName": "data.xml", "serverMode": "test", "connectTimeout": 5 }
            """);
        var settings = ServerSettingsAsset.Load(_folder);
        // The address is built as https, then bucket, dot, host. The slashes around the prefix are
        // trimmed, so "/kiosk/v2/" is held as "kiosk/v2" and joins cleanly with other parts.
        Assert.Equal("https://sample-content.storage.example.org", settings.BaseAddress);
        Assert.Equal(("kiosk/v2", "data.xml", ServerMode.Test, 5f), (settings.S3KeyPrefix, settings.AppDataName, settings.ServerMode, settings.ConnectTimeout));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON whose root is an array instead
    /// of an object. Both must end in the defaults, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_settings_file_is_logged_and_the_defaults_hold(string text)
    {
        File.WriteAllText(Path.Combine(_folder, ServerSettingsAsset.FileName), text);
        using var log = new LogCapture();
        var settings = ServerSettingsAsset.Load(_folder);
        Assert.Equal("app/v1-0", settings.S3KeyPrefix);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The second prefix starts inside and still escapes: "a" goes one level down, the first ".."
    /// returns to the start, and the second goes one above it. Looking only at the beginning would
    /// miss it.
    /// </summary>
    [Theory]
    [InlineData("../../elsewhere")]
    [InlineData("a/../../b")]
    public void A_key_prefix_that_climbs_out_of_the_cache_is_refused(string prefix)
    {
        // With two dollar signs, only doubled braces are filled in, so the single ones stay as
        // JSON.
        File.WriteAllText(Path.Combine(_folder, ServerSettingsAsset.FileName), $$"""{ "s3KeyPrefix": "{{prefix}}" }""");
        using var log = new LogCapture();
        Assert.Equal("app/v1-0", ServerSettingsAsset.Load(_folder).S3KeyPrefix);
        Assert.Contains(log.Lines, l => l.StartsWith("[ServerSettings] Refused the key prefix", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null mode means none was given and is accepted. An address with a query is refused even
    /// over https.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080", "pub", true)]
    [InlineData("http://localhost:8080/content/", null, true)]
    [InlineData("https://cdn.example.org", "dev", true)]
    [InlineData("http://cdn.example.org", null, false)]
    [InlineData("ftp://127.0.0.1/", null, false)]
    [InlineData("https://cdn.example.org/?token=secret", null, false)]
    [InlineData("http://127.0.0.1:8080", "production", false)]
    public void The_command_line_accepts_plain_http_only_on_this_machine_and_known_modes(string url, string? mode, bool accepted)
    {
        var settings = new ServerSettingsAsset();
        Assert.Equal(accepted, settings.ApplyCommandLine(url, mode, out var error));
        Assert.Equal(accepted, error.Length == 0);
        // The refused address may carry a token in its query, so the error text must not quote it.
        Assert.DoesNotContain("secret", error, StringComparison.Ordinal);
        if (accepted)
        {
            Assert.Equal(url.TrimEnd('/'), settings.BaseAddress);
        }
    }
}
