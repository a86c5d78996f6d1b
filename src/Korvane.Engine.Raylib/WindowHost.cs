using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, feeds the world its mouse and keyboard, ticks it with the measured
/// frame time, draws it and plays its sounds. Escape is left to the application (it means "back");
/// closing the window asks the application to quit; minimising and restoring it pause and resume the application.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    private readonly WindowInput _input = new();
    private readonly AudioPlayer _audio = new();
    private readonly List<double> _workTimes = [];
    private readonly List<double> _intervals = [];
    private readonly List<IWindowExtension> _extensions = [];
    private bool _open;

    public WindowHost(int width, int height, string title = "Korvane", bool resizable = true, bool visible = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException($"No window can be opened: {problem}");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags((resizable ? ConfigFlags.ResizableWindow : 0) | (visible ? 0 : ConfigFlags.HiddenWindow));
        WindowOpening.Open(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }

        _open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        Renderer = new FrameRenderer();
        _audio.Start();
    }

    public FrameRenderer Renderer { get; }

    /// <summary>Frames per second the loop paces itself to; 0 runs as fast as it can.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Milliseconds each frame spent ticking, drawing and presenting (pacing excluded).</summary>
    public IReadOnlyList<double> WorkTimes => _workTimes;

    /// <summary>Milliseconds from the start of one frame to the start of the next.</summary>
    public IReadOnlyList<double> Intervals => _intervals;

    public bool AudioReady => _audio.IsReady;

    /// <summary>The mouse and keyboard of the window.</summary>
    public IInputSource WindowInput => _input;

    /// <summary>What the world reads its input from: the window's own, unless a layer over it (a script) replaces it.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Makes the window the world's screen, input and renderer.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Renderer = Renderer;
        world.InputSource = InputSource ?? _input;
        world.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Adds work done at the start of every frame of <see cref="Run"/>, after what was added before; the host disposes it with the window.</summary>
    public void AddExtension(IWindowExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        ObjectDisposedException.ThrowIf(!_open, this);
        _extensions.Add(extension);
    }

    /// <summary>Stops calling <paramref name="extension"/> and leaves it to its owner to dispose; answers whether it was added.</summary>
    public bool RemoveExtension(IWindowExtension extension) => _extensions.Remove(extension);

    /// <summary>
    /// Runs frames until the window closes, the application quits or <paramref name="frames"/> have
    /// run; the last frame's picture goes to <paramref name="screenshotPath"/> (PNG) when given.
    /// </summary>
    public void Run(World world, int? frames = null, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        Attach(world);
        var clock = Stopwatch.StartNew();
        var previous = 0.0;
        var minimised = false;
        for (var n = 0; frames is null || n < frames; n++)
        {
            if (RL.WindowShouldClose())
            {
                world.Application.Quit();
            }

            // A minimised window is the desktop's way of sending the application to the background.
            if (RL.IsWindowMinimized() != minimised)
            {
                minimised = !minimised;
                if (minimised)
                {
                    world.Application.Pause();
                }
                else
                {
                    world.Application.Resume();
                }
            }

            if (world.Application.IsQuitting)
            {
                break;
            }

            var start = clock.Elapsed.TotalSeconds;
            var dt = n == 0 ? 1f / 60f : (float)(start - previous);
            if (n > 0)
            {
                _intervals.Add((start - previous) * 1000.0);
            }

            previous = start;
            world.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());

            // By index: an extension may add or remove one, and no enumerator is made per frame.
            for (var i = 0; i < _extensions.Count; i++)
            {
                _extensions[i].BeforeTick(world);
            }

            RL.BeginDrawing();
            world.Tick(dt);
            _audio.Update(world);
            if (screenshotPath is not null && frames is { } last && n == last - 1)
            {
                SaveScreen(screenshotPath);
            }

            RL.EndDrawing();
            _workTimes.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
            Pace(clock, start);
        }

        if (screenshotPath is not null && frames is null)
        {
            // The loop ended by a close or a quit: keep the last picture all the same.
            RL.BeginDrawing();
            Renderer.Render(world);
            SaveScreen(screenshotPath);
            RL.EndDrawing();
        }
    }

    /// <summary>Writes what the back buffer holds now as a PNG, through a temporary file.</summary>
    public static void SaveScreen(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            SavePng(path, pixels, w, h);
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    /// <summary>Writes RGBA pixels (top row first) as a PNG, through a temporary file.</summary>
    public static void SavePng(string path, Engine.Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        fixed (byte* p = picture.Pixels)
        {
            SavePng(path, p, picture.Width, picture.Height);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _audio.Dispose();

        // Latest first, while the GPU they draw with is still there.
        for (var i = _extensions.Count - 1; i >= 0; i--)
        {
            _extensions[i].Dispose();
        }

        _extensions.Clear();
        Renderer.Dispose();
        RL.CloseWindow();
        _open = false;
    }

    private static void SavePng(string path, byte* pixels, int w, int h)
    {
        var full = Path.GetFullPath(path);
        Engine.AtomicFile.CheckDestination(full);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
        var image = new RlImage { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!RL.ExportImage(image, temporary))
        {
            throw new IOException($"Could not write {temporary}");
        }

        File.Move(temporary, full, overwrite: true);
    }

    private void Pace(Stopwatch clock, double start)
    {
        if (TargetFps <= 0)
        {
            return;
        }

        var until = start + (1.0 / TargetFps);
        var left = until - clock.Elapsed.TotalSeconds;
        if (left > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        }

        while (clock.Elapsed.TotalSeconds < until)
        {
            Thread.SpinWait(50);
        }
    }
}
