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
    private const int FileCount = 200;
    private const int FileBytes = 256 * 1024;

    private NginxServer nginx = null!;
    private string folder = null!;
    private string curlConfig = null!;
    private string curlOutput = null!;
    private AppData data = null!;
    private World world = null!;
    private ContentSync sync = null!;

    [GlobalSetup]
    public void Setup()
    {
        nginx = NginxServer.Start();
        var random = new Random(7);
        data = new AppData();
        var config = new System.Text.StringBuilder();
        folder = Path.Combine(Path.GetTempPath(), "korvane-bench", Guid.NewGuid().ToString("N"));
        curlOutput = Path.Combine(folder, "curl");
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            var path = $"media/file{i:000}.bin";
            nginx.Put($"app/v1-0/pub/{path}", bytes);
            data.files.Add(new FileDefinition(path) { id = $"f{i}", fileVersion = 1, fileSize = FileBytes });
            config.Append("url = \"").Append(nginx.BaseUrl).Append("/app/v1-0/pub/").Append(path).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(curlOutput, path)).Append("\"\n");
        }

        Directory.CreateDirectory(folder);
        curlConfig = Path.Combine(folder, "curl.conf");
        File.WriteAllText(curlConfig, config.ToString());
        var folders = new Folders(Path.Combine(folder, "persistent"), Path.Combine(folder, "builtin"));
        var application = Korvane.Engine.Application.Open(AppIdentity.Default, folders);
        Log.Enabled = false;
        world = new World(new WorldOptions { Application = application });
        sync = new ContentSync(world);
        RequestController.Instance.serverSettings.ApplyCommandLine(nginx.BaseUrl, "pub", out _);
    }

    [IterationSetup]
    public void Empty()
    {
        World.Current = world;
        var cache = world.Application.Folders.CachePath;
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        if (Directory.Exists(curlOutput))
        {
            Directory.Delete(curlOutput, recursive: true);
        }

        world.Application.Preferences.DeleteAll();
        world.Application.Preferences.Save();
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "--silent", "--fail", "--create-dirs", "--parallel", "--parallel-max", "50", "--config", curlConfig })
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
        var summary = sync.Sync(data, TimeSpan.FromMinutes(2));
        if (!summary.Succeeded || summary.Downloaded.Count != FileCount)
        {
            throw new InvalidOperationException(summary.ToString());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nginx.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
