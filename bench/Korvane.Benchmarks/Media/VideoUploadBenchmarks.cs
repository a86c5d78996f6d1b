using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Benchmarks.Media;

/// <summary>
/// A 1280 × 720 video picture shown full-screen on a canvas in a 1280 × 720 window, drawn with a
/// new frame (its pixels uploaded to the GPU) and with the same frame (drawn only): the
/// difference is the upload. Needs a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release -- --filter '*VideoUpload*'</c>.
/// </summary>
public class VideoUploadBenchmarks
{
    private WindowHost _host = null!;
    private World _world = null!;
    private Texture2D _picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new WindowHost(1280, 720, "Korvane benchmarks", resizable: false, visible: false);
        _world = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        _host.Attach(_world);
        var canvas = new SceneObject("Canvas", _world).AddComponent<Canvas>();
        var rect = DefaultControls.CreateRect("Video", canvas.Transform, System.Numerics.Vector2.Zero);
        DefaultControls.Stretch(rect);
        _picture = new Texture2D(1280, 720, "Video");
        _picture.Fill(Color.Gray);
        rect.SceneObject.AddComponent<RawImage>().Texture = _picture;
        _world.Tick(1f / 60f);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithSamePicture() => Frame();

    [Benchmark]
    public void FrameWithNewPicture()
    {
        _picture.Apply();
        Frame();
    }

    private void Frame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        _host.Renderer.Render(_world);
        Raylib_cs.Raylib.EndDrawing();
        GlFinish();
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
