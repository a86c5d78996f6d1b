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
    private readonly FileDefinition _file = new("scenes/one/picture.png") { FileVersion = 3 };
    private string _folder = null!;
    private World _world = null!;
    private RequestController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "korvane-bench", Guid.NewGuid().ToString("N"));
        var folders = new Folders(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "builtin"));
        var application = new Korvane.Engine.Application(AppIdentity.Default, folders, new Preferences());
        _world = new World(new WorldOptions { Application = application });
        Log.Enabled = false;
        _controller = RequestController.Instance;
        var cached = RequestController.GetCachedPath(_file.FilePath!)!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, new byte[1024]);
        application.Preferences.SetInt(_file.FilePath!, 3);
    }

    [Benchmark]
    public string? DirectRequest()
    {
        string? path = null;
        var request = new GenericFileRequest(_file, HandlerType.File) { Controller = _controller };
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
        var request = new GenericFileRequest(_file, HandlerType.File);
        request.RegisterCallbacks(r => path = r.FilePath);
        request.EnqueueSend();

        // The pass of the next frame finds it finished, the frame after ends the run: a whole run per request.
        _world.Tick(1f / 60f);
        _world.Tick(1f / 60f);
        return path;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);
}
