using System.Diagnostics;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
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
    private readonly WindowInput input = new();
    private readonly AudioPlayer audio = new();
    private readonly List<double> workTimes = [];
    private readonly List<double> intervals = [];
    private readonly List<(WeakReference<SimulatedBackend> Backend, GpuRoomRenderer Renderer)> rooms = [];
    private bool open;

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
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }

        open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        Renderer = new FrameRenderer();
        audio.Start();
    }

    public FrameRenderer Renderer { get; }

    /// <summary>Frames per second the loop paces itself to; 0 runs as fast as it can.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Milliseconds each frame spent ticking, drawing and presenting (pacing excluded).</summary>
    public IReadOnlyList<double> WorkTimes => workTimes;

    /// <summary>Milliseconds from the start of one frame to the start of the next.</summary>
    public IReadOnlyList<double> Intervals => intervals;

    public bool AudioReady => audio.IsReady;

    /// <summary>The mouse and keyboard of the window.</summary>
    public IInputSource WindowInput => input;

    /// <summary>What the world reads its input from: the window's own, unless a layer over it (a script) replaces it.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>
    /// Whether the simulated tracking device draws its camera picture on this window's GPU (the
    /// default) instead of the CPU. <see cref="Attach"/> and every frame of <see cref="Run"/> hand
    /// the GPU to a world's session whose backend is the simulated one (<see cref="UseGpuPicture"/>).
    /// </summary>
    public bool DrawsRoomOnGpu { get; set; } = true;

    /// <summary>Makes the window the world's screen, input and renderer.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Renderer = Renderer;
        world.InputSource = InputSource ?? input;
        world.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
        UseGpuPicture(world);
    }

    /// <summary>
    /// Gives the simulated device of the world's tracking session, if it has one, this window's GPU
    /// to draw its camera picture with (or takes it back while <see cref="DrawsRoomOnGpu"/> is off);
    /// answers whether the GPU draws it. Cheap enough for every frame: the backend may be set late.
    /// </summary>
    public bool UseGpuPicture(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (TrackingSession.Find(world)?.Backend is not SimulatedBackend backend)
        {
            return false;
        }

        var ours = RoomOf(backend);
        if (!DrawsRoomOnGpu || !open)
        {
            if (ours >= 0 && ReferenceEquals(backend.PictureRenderer, rooms[ours].Renderer))
            {
                backend.PictureRenderer = null;
            }

            return false;
        }

        if (backend.PictureRenderer is null)
        {
            if (ours < 0)
            {
                foreach (var gone in rooms.Where(static r => !r.Backend.TryGetTarget(out _)).ToList())
                {
                    gone.Renderer.Dispose();
                    rooms.Remove(gone);
                }

                rooms.Add((new WeakReference<SimulatedBackend>(backend), new GpuRoomRenderer(Renderer.Textures)));
                ours = rooms.Count - 1;
            }

            backend.PictureRenderer = rooms[ours].Renderer;
        }

        return ours >= 0 && ReferenceEquals(backend.PictureRenderer, rooms[ours].Renderer);
    }

    // A plain walk: this runs every frame, and a capturing look-up would allocate each time.
    private int RoomOf(SimulatedBackend backend)
    {
        for (var i = 0; i < rooms.Count; i++)
        {
            if (rooms[i].Backend.TryGetTarget(out var b) && ReferenceEquals(b, backend))
            {
                return i;
            }
        }

        return -1;
    }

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
                intervals.Add((start - previous) * 1000.0);
            }

            previous = start;
            world.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
            UseGpuPicture(world);
            RL.BeginDrawing();
            world.Tick(dt);
            audio.Update(world);
            if (screenshotPath is not null && frames is { } last && n == last - 1)
            {
                SaveScreen(screenshotPath);
            }

            RL.EndDrawing();
            workTimes.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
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
        if (!open)
        {
            return;
        }

        audio.Dispose();
        foreach (var (reference, renderer) in rooms)
        {
            // The GPU goes with the window: a backend that outlives it draws on the CPU again.
            if (reference.TryGetTarget(out var backend) && ReferenceEquals(backend.PictureRenderer, renderer))
            {
                backend.PictureRenderer = null;
            }

            renderer.Dispose();
        }

        rooms.Clear();
        Renderer.Dispose();
        RL.CloseWindow();
        open = false;
    }

    private static void SavePng(string path, byte* pixels, int w, int h)
    {
        var full = Path.GetFullPath(path);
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
