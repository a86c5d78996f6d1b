using System.Diagnostics;

namespace Korvane.Integration.Tests;

/// <summary>
/// A virtual X display for windowed tests: an Xvfb server started on a free display number and
/// stopped with the fixture. <see cref="Missing"/> says why there is none (no Xvfb installed).
/// </summary>
/// <remarks>
/// The server is stopped with SIGTERM, so that it removes its lock and socket; a lock left by a
/// server that was killed (its process is gone) does not hold its display number, or the numbers
/// would run out after a hundred interrupted runs on the machine.
/// </remarks>
public sealed partial class DisplayFixture : IDisposable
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
            if (IsHeld(n))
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
            // Ready once its own lock and a socket newer than the start are there (a stale one may be left over).
            var socket = $"/tmp/.X11-unix/X{n}";
            var started = DateTime.UtcNow.AddSeconds(-1);
            var waited = Stopwatch.StartNew();
            bool Ready() => LockOwner(n) == p.Id && File.Exists(socket) && File.GetLastWriteTimeUtc(socket) >= started;
            while (!p.HasExited && !Ready() && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }

            if (!p.HasExited && Ready())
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
            if (Signal(_server.Id, Terminate) != 0 || !_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }

        _server?.Dispose();
    }

    private const int Terminate = 15;

    /// <summary>Whether display <paramref name="n"/> belongs to a running server: its lock names a live process.</summary>
    private static bool IsHeld(int n) =>
        File.Exists($"/tmp/.X{n}-lock") ? LockOwner(n) is not { } owner || Directory.Exists($"/proc/{owner}") : File.Exists($"/tmp/.X11-unix/X{n}");

    private static int? LockOwner(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Signal(int pid, int signal);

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
