/*
 * Checks the two ways in which partial files disappear: a sweep when the cache is first used, and
 * the clean-up of a transfer that is cut short. The sweep test plants a single file by hand and
 * then touches the cache once. The other two hold a download half way with a stalling server, wait
 * until a ".part" file is on disk, and then quit the application or dispose the request. They
 * build a world of their own, because the shared field's world has no server address.
 */
using System.Diagnostics;
using Korvane.Data;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// Partial downloads never pile up: a transfer that ends removes its own temporary file, and the
/// first use of the cache removes those a killed process left behind, but never one a running
/// process (another player or a sync sharing the folder) is still writing, nor a file of the user's.
/// </summary>
public sealed class PartialFileTests : IDisposable
{
    private static readonly int DeadProcess = EndedProcess();

    private readonly LoadingWorld _loading = new();

    public void Dispose() => _loading.Dispose();

    /// <summary>
    /// A name that carries a process id is judged by whether that process still runs; one without
    /// an id is judged by age, so the same ".pages.dat" partial goes when two hours old and stays
    /// when new. Names lacking the long hexadecimal part stay however old they are, and so does a
    /// matching name in the recordings folder.
    /// </summary>
    [Theory]
    [InlineData("cache/app/v1-0/pub/media/.video.mp4.{dead}.0123456789abcdef0123456789abcdef.part", false, true)]
    [InlineData("cache/app/v1-0/dev/.appdata.xml.{dead}.0123456789abcdef0123456789abcdef.tmp", false, true)]
    [InlineData(".prefs.json.{dead}.0123456789abcdef0123456789abcdef.tmp", false, true)]
    [InlineData("cache/app/v1-0/pub/.pages.dat.0123456789abcdef0123456789abcdef.part", true, true)]
    [InlineData("cache/app/v1-0/pub/.pages.dat.0123456789abcdef0123456789abcdef.part", false, false)]
    [InlineData("cache/app/v1-0/pub/media/.video.mp4.{alive}.0123456789abcdef0123456789abcdef.part", false, false)]
    [InlineData("cache/app/v1-0/pub/media/.video.mp4.{self}.0123456789abcdef0123456789abcdef.part", false, false)]
    [InlineData("cache/app/v1-0/pub/media/notes.part", true, false)]
    [InlineData("cache/app/v1-0/pub/media/.hidden.part", true, false)]
    [InlineData("recordings/.clip.mp4.{dead}.0123456789abcdef0123456789abcdef.tmp", false, false)]
    public void The_first_use_of_the_cache_removes_only_what_an_ended_process_left(string relative, bool old, bool removed)
    {
        // Supplies the id of a process that is really running; it sleeps far longer than the test
        // needs and is killed at the end.
        using var alive = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        var name = relative
            .Replace("{dead}", DeadProcess.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{alive}", alive.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{self}", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var path = Path.Combine(_loading.Application.Folders.PersistentDataPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[1000]);
        if (old)
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-2));
        }

        using var log = new LogCapture();
        // Reading CachedPath is enough to set off the sweep. The request is never queued, so its
        // controller has to be set by hand, since the property throws without one.
        _ = new GenericFileRequest(new FileDefinition("media/any.bin"), HandlerType.Buffer) { Controller = _loading.Controller }.CachedPath;

        Assert.Equal(!removed, File.Exists(path));
        // The message must appear exactly when the file was removed, and its count of 1 shows that
        // nothing else was swept.
        Assert.Equal(removed, log.Lines.Contains("[RequestController] Removed 1 partial downloads left by a process that ended"));
        alive.Kill();
    }

    [Theory]
    [InlineData(HandlerType.File)]
    [InlineData(HandlerType.Bundle)]
    public void An_application_that_ends_during_a_download_leaves_no_partial_file(HandlerType kind)
    {
        using var server = new FaultServer();
        var body = new byte[200_000];
        // Half of the body arrives and then nothing more, which keeps the transfer open and its
        // partial file on disk.
        server.Reply("/app/v1-0/pub/media/big.bin", new FaultReply { Body = body, SendBytes = 100_000, Stall = true });
        using var loading = new LoadingWorld(server.BaseUrl);
        var request = new GenericFileRequest(new FileDefinition("media/big.bin") { FileVersion = 1 }, kind);
        request.EnqueueSend();
        // Without this wait the application could quit before a partial file existed, and the
        // check below would pass without proving anything.
        loading.TickUntil(() => Partials(loading).Count > 0, dt: null);

        loading.Application.Quit();

        // There is no tick after Quit, so the file must already be gone when Quit returns.
        Assert.Empty(Partials(loading));
    }

    [Fact]
    public void A_request_let_go_during_the_download_it_wraps_lets_the_download_go()
    {
        // Let go (its routine stopped, its owner destroyed), a wrapping request must not leave its
        // file request downloading, holding the shared download and its partial file.
        using var server = new FaultServer();
        server.Reply("/app/v1-0/pub/media/big.bin", new FaultReply { Body = new byte[200_000], SendBytes = 100_000, Stall = true });
        using var loading = new LoadingWorld(server.BaseUrl);
        var request = new Wrapping(new FileDefinition("media/big.bin") { FileVersion = 1 });
        request.EnqueueSend();
        loading.TickUntil(() => Partials(loading).Count > 0, dt: null);

        request.Dispose();

        // The inner request must be disposed as soon as the outer one is, while its partial file
        // is given further frames to vanish.
        Assert.True(request.Inner!.IsDisposed);
        loading.TickUntil(() => Partials(loading).Count == 0, dt: null);
    }

    private static List<string> Partials(LoadingWorld loading) =>
        [.. loading.PersistentFiles().Where(f => f.EndsWith(".part", StringComparison.Ordinal))];

    /// <summary>
    /// Runs a command that ends at once and waits for it, so the id belonged to a real process that
    /// is over. The id is read before the Process object is disposed, as it could not be read
    /// afterwards.
    /// </summary>
    private static int EndedProcess()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        return ended.Id;
    }

    /// <summary>A request that wraps a file request, as those for pictures and sounds do.</summary>
    private sealed class Wrapping(FileDefinition file) : ForwardingRequest<byte[], DownloadResult>(file)
    {
        /// <summary>
        /// Keeps hold of the inner request, so that the test can see whether it was disposed along
        /// with its wrapper.
        /// </summary>
        public GenericFileRequest? Inner { get; private set; }

        protected override BaseRequest<DownloadResult> CreateInner() => Inner = new GenericFileRequest(File, HandlerType.File);

        protected override void Deliver(DownloadResult result) => SetResult([]);
    }
}
