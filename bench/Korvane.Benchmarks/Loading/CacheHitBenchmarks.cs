using BenchmarkDotNet.Attributes;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Benchmarks.Loading;

/// <summary>
/// What a request costs when its latest copy is cached: the file kind answers without any
/// transfer (stamp check, one stat of the cached file, the result), run directly and through the
/// controller's queue (a whole loader run: start, two frame passes, end). No file content is read.
/// </summary>
[MemoryDiagnoser]
public class CacheHitBenchmarks
{
    private readonly FileDefinition file = new("scenes/one/picture.png") { fileVersion = 3 };
    private string folder = null!;
    private World world = null!;
    private RequestController controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "korvane-bench", Guid.NewGuid().ToString("N"));
        var folders = new Folders(Path.Combine(folder, "persistent"), Path.Combine(folder, "builtin"));
        var application = new Korvane.Engine.Application(AppIdentity.Default, folders, new Preferences());
        world = new World(new WorldOptions { Application = application });
        Log.Enabled = false;
        controller = RequestController.Instance;
        var cached = RequestController.GetCachedPath(file.filePath!)!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, new byte[1024]);
        application.Preferences.SetInt(file.filePath!, 3);
    }

    [Benchmark]
    public string? DirectRequest()
    {
        string? path = null;
        var request = new GenericFileRequest(file, HandlerType.File) { Controller = controller };
        request.RegisterCallbacks(r => path = r.FilePath);
        var routine = request.SendRequest();
        while (routine.MoveNext())
        {
        }

        return path;
    }

    [Benchmark]
    public string? QueuedRequest()
    {
        string? path = null;
        var request = new GenericFileRequest(file, HandlerType.File);
        request.RegisterCallbacks(r => path = r.FilePath);
        request.EnqueueSend();

        // The pass of the next frame finds it finished, the frame after ends the run: a whole run per request.
        world.Tick(1f / 60f);
        world.Tick(1f / 60f);
        return path;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);
}
