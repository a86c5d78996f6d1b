/*
 * Times ContentSync against a curl child process over one set of generated files. Setup creates
 * the files once, puts them on the local server, and describes them twice: as entries in the
 * AppData that the sync reads, and as url and output pairs in a config file that curl reads. Empty
 * then runs before each iteration and clears both destinations, so that neither side finds its
 * earlier results. Both benchmarks throw when their transfer fails, so a broken run is not timed
 * as a fast one.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Testing;

namespace Korvane.Benchmarks.Loading;

/// <summary>
/// A content sync of 200 files of 256 KiB from a local nginx into an empty cache, against curl
/// fetching the same files in one process run (parallel transfers, written to disk). Both start
/// cold each iteration: the cache and curl's output folder are emptied first. The ratio column is
/// time over curl's, so throughput relative to curl is its inverse.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class SyncThroughputBenchmarks
{
    /// <summary>
    /// 200 files of 262,144 bytes make 50 MiB per iteration. KorvaneSync also checks its number of
    /// downloads against this count.
    /// </summary>
    private const int FileCount = 200;
    private const int FileBytes = 256 * 1024;

    private NginxServer _nginx = null!;
    private string _folder = null!;
    private string _curlConfig = null!;
    private string _curlOutput = null!;
    private AppData _data = null!;
    private World _world = null!;
    private ContentSync _sync = null!;

    [GlobalSetup]
    public void Setup()
    {
        _nginx = NginxServer.Start();
        // The fixed seed gives the same bytes on each run, and random content leaves nothing for
        // compression to shrink.
        var random = new Random(7);
        _data = new AppData();
        var config = new System.Text.StringBuilder();
        _folder = Path.Combine(Path.GetTempPath(), "korvane-bench", Guid.NewGuid().ToString("N"));
        _curlOutput = Path.Combine(_folder, "curl");
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            var path = $"media/file{i:000}.bin";
            // The prefix app/v1-0/pub/ is repeated in curl's URL below, and pub is passed to
            // ApplyCommandLine at the end; change them together.
            _nginx.Put($"app/v1-0/pub/{path}", bytes);
            _data.Files.Add(new FileDefinition(path) { Id = $"f{i}", FileVersion = 1, FileSize = FileBytes });
            config.Append("url = \"").Append(_nginx.BaseUrl).Append("/app/v1-0/pub/").Append(path).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(_curlOutput, path)).Append("\"\n");
        }

        Directory.CreateDirectory(_folder);
        _curlConfig = Path.Combine(_folder, "curl.conf");
        File.WriteAllText(_curlConfig, config.ToString());
        var folders = new Folders(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "builtin"));
        var application = Korvane.Engine.Application.Open(AppIdentity.Default, folders);
        Log.Enabled = false;
        _world = new World(new WorldOptions { Application = application });
        _sync = new ContentSync(_world);
        RequestController.Instance.ServerSettings.ApplyCommandLine(_nginx.BaseUrl, "pub", out _);
    }

    [IterationSetup]
    public void Empty()
    {
        World.Current = _world;
        var cache = _world.Application.Folders.CachePath;
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        if (Directory.Exists(_curlOutput))
        {
            Directory.Delete(_curlOutput, recursive: true);
        }

        // Preferences hold the version stamps of cached files, so deleting the cache folder alone
        // would leave stamps for files that are gone.
        _world.Application.Preferences.DeleteAll();
        _world.Application.Preferences.Save();
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        // --create-dirs is needed because Empty has removed the output folder, and --fail turns an
        // HTTP error into a failing exit code.
        foreach (var a in new[] { "--silent", "--fail", "--create-dirs", "--parallel", "--parallel-max", "50", "--config", _curlConfig })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl exited with {process.ExitCode}");
        }
    }

    [Benchmark]
    public void KorvaneSync()
    {
        var summary = _sync.Sync(_data, TimeSpan.FromMinutes(2));
        // The count is checked besides success, so a sync that fetched fewer than 200 files throws
        // instead of counting as a full one.
        if (!summary.Succeeded || summary.Downloaded.Count != FileCount)
        {
            throw new InvalidOperationException(summary.ToString());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _nginx.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
