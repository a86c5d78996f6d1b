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
            if (!IsFree(n))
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
            // Asked to end, the server removes its lock file and socket; killed, it would leave
            // them behind and hold the display number for good.
            _ = Terminate(_server.Id, 15);
            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }

        _server?.Dispose();
    }

    /// <summary>
    /// A display number no server holds: no lock file, or one left by a server that is gone (its
    /// lock and socket are then removed, as the X server itself would).
    /// </summary>
    private static bool IsFree(int n)
    {
        var (lockFile, socket) = ($"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}");
        if (!File.Exists(lockFile))
        {
            return !File.Exists(socket);
        }

        try
        {
            // Only a process that is not there at all (ESRCH) left a stale lock; one of another user holds it still.
            const int NoSuchProcess = 3;
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Terminate(pid, 0) == 0
                || System.Runtime.InteropServices.Marshal.GetLastPInvokeError() != NoSuchProcess)
            {
                return false;
            }

            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // kill(2): signal 0 only asks whether the process is there; 15 asks it to end.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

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
