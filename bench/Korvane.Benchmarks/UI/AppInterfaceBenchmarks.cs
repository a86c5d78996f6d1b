using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.UI;
using RL = Raylib_cs.Raylib;

namespace Korvane.Benchmarks.UI;

/// <summary>
/// A frame of the application's running interface at 1280×720, as the main scene builds it: the
/// navigation bar over a camera's cleared view, the other panels hidden, and (for the moving frame)
/// the instructions card always fading in or out while the working indicator's arc turns. Headless:
/// the world's frame and the drawing list. In a window (<c>Window=true</c>, under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>): the same frame drawn by the host into a hidden
/// window and waited for on the GPU.
/// </summary>
[MemoryDiagnoser]
public class AppInterfaceBenchmarks
{
    private World _world = null!;
    private UiContext _ui = null!;
    private AppUIController _appUI = null!;
    private PanelController _card = null!;
    private WindowHost? _host;

    [Params(false, true)]
    public bool Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        if (Window)
        {
            _host = new WindowHost(1280, 720, "Korvane benchmarks", resizable: false, visible: false);
        }

        _world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var camera = new SceneObject("Camera", _world).AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = new Color(0.45f, 0.33f, 0.25f);
        _host?.Attach(_world);
        _appUI = AppInterface.Build(_world);
        _ui = UiContext.For(_world);
        Frame();
        _appUI.Initialize();
        _appUI.ShowNavbarUI();
        _appUI.ShowWorkingUI();
        _card = _appUI.Instructions[0].SceneObject.GetComponent<PanelController>()!;
        UIUtilities.EnableUI(_appUI.InstructionsUI, true, immediate: true);
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }

        _appUI.HideWorkingUI();
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Log.Enabled = true;
    }

    /// <summary>The running view with nothing moving: the bar's buttons, layout, the drawing list (and, in a window, the drawing).</summary>
    [Benchmark]
    public int SteadyFrame() => Frame();

    /// <summary>The same with the instructions card always fading in or out and the working indicator's arc turning.</summary>
    [Benchmark]
    public int PanelInTransition()
    {
        if (!_card.IsTransitioning)
        {
            _card.EnablePanel(!_card.IsOn);
        }

        if (!_appUI.IsWorkingShowing)
        {
            _appUI.ActivateWorkingUI(true);
        }

        return Frame();
    }

    private int Frame()
    {
        World.Current = _world;
        if (_host is null)
        {
            _world.Tick(1f / 60f);
            return _ui.BuildDrawList().Items.Length;
        }

        RL.BeginDrawing();
        _world.Tick(1f / 60f);
        RL.EndDrawing();
        GlFinish();
        return _world.Time.FrameCount;
    }

    // Drawing calls only queue work; the frame is done when the GPU has finished it.
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
