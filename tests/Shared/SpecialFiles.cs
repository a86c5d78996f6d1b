using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>
/// Files that are not regular files, for the tests that show a reader never waits on one nor reads
/// one without end: a named pipe with no writer, and the system's endless and always-full devices.
/// </summary>
public static class SpecialFiles
{
    /// <summary>Reads give zeros for ever.</summary>
    public const string Zero = "/dev/zero";

    /// <summary>Writes fail as on a full disk.</summary>
    public const string Full = "/dev/full";

    /// <summary>Makes a named pipe at <paramref name="path"/>; opening it for reading waits for a writer.</summary>
    public static string NamedPipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, RedirectStandardError = true })!;
        mkfifo.WaitForExit();
        return mkfifo.ExitCode == 0 ? path : throw new InvalidOperationException($"mkfifo {path}: {mkfifo.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Runs <paramref name="read"/> on another thread and gives what it returned; a read that has
    /// not finished within a generous minute is taken to wait for ever, and fails the test.
    /// </summary>
    public static T WithinAMinute<T>(Func<T> read)
    {
        var task = Task.Run(read);
        return task.Wait(TimeSpan.FromMinutes(1)) ? task.Result : throw new TimeoutException("the read is still waiting after a minute");
    }
}
