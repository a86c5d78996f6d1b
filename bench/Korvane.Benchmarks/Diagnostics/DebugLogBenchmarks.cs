using BenchmarkDotNet.Attributes;
using Korvane.Diagnostics;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Benchmarks.Diagnostics;

/// <summary>The on-screen log shown and full (100 lines): what one more line costs, and a frame that lays the text out again.</summary>
[MemoryDiagnoser]
public class DebugLogBenchmarks
{
    private World _world = null!;
    private DebugController _debug = null!;
    private int _line;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var requests = new SceneObject("RequestController", _world).AddComponent<RequestController>();
        requests.ServerSettings = new ServerSettingsAsset();
        _debug = new SceneObject("DebugController", _world).AddComponent<DebugController>();
        _debug.Requests = requests;
        _debug.EnableOnStartup = true;
        _debug.LogOutput = static _ => { };
        DebugOverlay.Build(_debug);
        _world.Tick(1f / 60f);
        for (var i = 0; i < 100; i++)
        {
            Next();
        }

        _world.Tick(1f / 60f);
    }

    /// <summary>One line in: the oldest dropped, the text composed again and handed to the panel.</summary>
    [Benchmark]
    public void NewLine()
    {
        World.Current = _world;
        Next();
    }

    /// <summary>One line in, then a frame: the panel's text laid out again.</summary>
    [Benchmark]
    public void NewLineAndFrame()
    {
        World.Current = _world;
        Next();
        _world.Tick(1f / 60f);
    }

    private void Next()
    {
        _line++;
        switch (_line % 3)
        {
            case 0:
                Log.Info("[ContentManager] OnContentEnable: Red Planet (Augmentation) line " + _line);
                break;
            case 1:
                Log.Warning("[RequestController] a slow answer from the content server, line " + _line);
                break;
            default:
                Log.Error("[BundleRequest] The package was refused: the manifest is newer, line " + _line);
                break;
        }
    }
}
