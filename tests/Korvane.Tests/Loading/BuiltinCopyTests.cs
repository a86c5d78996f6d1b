using Korvane.Data;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// A file the data says is built into the application is served from the built-in folder when
/// neither the server nor the cache has it (a first run offline), and only then.
/// </summary>
public sealed class BuiltinCopyTests : IDisposable
{
    // Nothing listens on port 1 of the loopback: every transfer is refused at once.
    private readonly LoadingWorld _loading = new("http://127.0.0.1:1");

    public void Dispose() => _loading.Dispose();

    [Theory]
    [InlineData(HandlerType.File, true, "built-in")]
    [InlineData(HandlerType.Buffer, true, "built-in")]
    [InlineData(HandlerType.File, false, null)]
    [InlineData(HandlerType.Buffer, false, null)]
    public void Without_server_or_cache_only_a_file_marked_built_in_is_served_from_the_built_in_folder(HandlerType type, bool includeInBuild, string? expected)
    {
        WriteBuiltin("datasets/pages.xml", "built-in");
        var (result, error) = Run(new FileDefinition("datasets/pages.xml") { FileVersion = 3, IncludeInBuild = includeInBuild }, type);

        Assert.Equal(expected, result is null ? null : type == HandlerType.File ? File.ReadAllText(result.FilePath!) : result.Text);
        Assert.Equal(expected is null ? "Download Error" : null, error);
        // The built-in copy is not the server's latest: nothing is stamped, so the next run online downloads.
        Assert.Equal(-1, _loading.Preferences.GetInt("datasets/pages.xml", -1));
        Assert.False(File.Exists(_loading.Cached("datasets/pages.xml")));
    }

    [Fact]
    public void An_older_cached_copy_wins_over_the_built_in_one()
    {
        WriteBuiltin("a.txt", "built-in");
        var cached = _loading.Cached("a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "cached");
        _loading.Preferences.SetInt("a.txt", 1);

        var (result, _) = Run(new FileDefinition("a.txt") { FileVersion = 2, IncludeInBuild = true }, HandlerType.Buffer);

        Assert.Equal("cached", result?.Text);
    }

    [Fact]
    public void A_request_that_needs_the_latest_copy_never_takes_the_built_in_one()
    {
        WriteBuiltin("a.txt", "built-in");
        var (result, error) = Run(new FileDefinition("a.txt") { FileVersion = 2, IncludeInBuild = true }, HandlerType.Buffer, requireLatest: true);

        Assert.Null(result);
        Assert.NotNull(error);
    }

    private (DownloadResult? Result, string? Error) Run(FileDefinition file, HandlerType type, bool requireLatest = false)
    {
        DownloadResult? result = null;
        string? error = null;
        var request = new GenericFileRequest(file, type, requireLatest: requireLatest);
        request.RegisterCallbacks(r => result = r, null, e => error = e);
        request.EnqueueSend();
        _loading.RunLoader();
        return (result, error);
    }

    private void WriteBuiltin(string relative, string text)
    {
        var path = Path.Combine(_loading.Application.Folders.BuiltinDataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
