using System.Diagnostics;

namespace Korvane.Integration.Tests;

/// <summary>
/// A virtual X display for windowed tests: an Xvfb server started on a free display number and
/// stopped with the fixture. <see cref="Missing"/> says why there is none (no Xvfb installed).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _server;
    private readonly Lazy<GlThread> _gl;

    public DisplayFixture()
    {
        _gl = new Lazy<GlThread>(() => new GlThread(Display ?? throw new InvalidOperationException(Missing), 64, 64));
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Missing = "Xvfb is not installed (bash scripts/setup.sh installs it)";
            return;
        }

        for (var n = 90; n < 190 && Display is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(start)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var waited = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists(socket) && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }

            if (!p.HasExited && File.Exists(socket))
            {
                _server = p;
                Display = $":{n}";
            }
            else if (!p.HasExited)
            {
                p.Kill();
            }
        }

        Missing = Display is null ? "Xvfb did not start on any display from :90 to :189" : null;
    }

    /// <summary>The display name (":93"), or null when there is none.</summary>
    public string? Display { get; }

    public string? Missing { get; }

    /// <summary>A hidden 64×64 window on the display, for drawing tests in this process.</summary>
    public GlThread Gl => _gl.Value;

    public void Dispose()
    {
        if (_gl.IsValueCreated)
        {
            _gl.Value.Dispose();
        }

        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
