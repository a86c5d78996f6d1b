/*
 * Starts a dll under dotnet, keeps the last 30 lines of its two output streams together, and waits
 * for the kill delay or the bound, whichever is shorter. A process still running then is killed
 * with its children, and the Outcome tells a planned kill from a hang.
 */
using System.Diagnostics;

namespace Korvane.Soak;

/// <summary>One run of a built program (by <c>dotnet</c>): to its end within a bound, or killed with SIGKILL after a delay.</summary>
internal static class Runner
{
    public sealed record Outcome(bool Killed, bool Hung, int ExitCode, IReadOnlyList<string> LastLines);

    public static Outcome Run(string dll, IEnumerable<string> args, TimeSpan? killAfter, TimeSpan bound)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        var last = new Queue<string>();
        void Keep(string? line)
        {
            // Null marks the end of a stream, not an empty line.
            if (line is null)
            {
                return;
            }

            lock (last)
            {
                last.Enqueue(line);
                if (last.Count > 30)
                {
                    last.Dequeue();
                }
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{dll} did not start");
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        // Both pipes are read all the time, since a full one would block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var wait = killAfter is { } delay && delay < bound ? delay : bound;
        var ended = process.WaitForExit(wait);
        var killed = false;
        if (!ended)
        {
            // SIGKILL: nothing of the program runs after it, as when a machine's power is pulled from a process.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            killed = true;
        }
        else
        {
            // The timed wait can return before the last output has arrived; this one waits for the
            // streams to end.
            process.WaitForExit();
        }

        lock (last)
        {
            // With a 5 s delay and a 120 s bound, a late process is Killed; with no delay it is
            // Hung. Both report -9.
            return new Outcome(killed && killAfter is not null && wait == killAfter, killed && wait == bound, killed ? -9 : process.ExitCode, [.. last]);
        }
    }
}
