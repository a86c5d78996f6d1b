using System.ComponentModel;
using System.Diagnostics;
using Korvane.Engine;

namespace Korvane.Platform.Desktop;

/// <summary>
/// Hands a local file or folder to the desktop's opener (its default application, or the file
/// manager for a folder). Only an absolute path that exists is handed on, as one argument, never
/// through a shell.
/// </summary>
public sealed class FileOpener
{
    /// <summary>The desktop's opener.</summary>
    public string Program { get; init; } = "xdg-open";

    /// <summary>How long the opener may take to say whether it could open the file.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Opens the path; the task says whether the opener started and answered success.</summary>
    public Task<bool> OpenAsync(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) || (!File.Exists(path) && !Directory.Exists(path)))
        {
            Log.Error($"[FileOpener] Refused to open \"{path}\": only a file or folder that exists is opened");
            return Task.FromResult(false);
        }

        var info = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(Path.GetFullPath(path));
        var timeout = Timeout;
        var program = Program;
        return Task.Run(() =>
        {
            try
            {
                using var p = Process.Start(info);
                if (p is null)
                {
                    return false;
                }

                _ = p.StandardOutput.ReadToEndAsync();
                var errors = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(timeout))
                {
                    // Still busy starting the application: it was handed over.
                    return true;
                }

                if (p.ExitCode != 0)
                {
                    Log.Warning($"[FileOpener] {program} could not open {path}: {errors.GetAwaiter().GetResult().Trim()}");
                }

                return p.ExitCode == 0;
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                Log.Error($"[FileOpener] {program} could not be started: {e.Message}");
                return false;
            }
        });
    }
}
