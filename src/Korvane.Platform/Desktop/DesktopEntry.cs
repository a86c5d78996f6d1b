using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Korvane.Platform.Desktop;

/// <summary>
/// The player's desktop entry: a <c>.desktop</c> file in the user's applications folder that
/// starts the player with the link it is opened with, and claims the application's own link
/// scheme (<c>x-scheme-handler/SCHEME</c>), registered as that scheme's default with
/// <c>xdg-mime</c> where the desktop has it. The desktop's tools are started with argument lists,
/// never through a shell; an entry this program did not write is never replaced.
/// </summary>
public sealed class DesktopEntry
{
    public const string FileName = "korvane-player.desktop";

    /// <summary>The key that marks an entry as written by us (by this program or by the install script).</summary>
    public const string InstallerKey = "X-Korvane-Installer";

    private readonly Func<ProcessStartInfo, int?> _run;

    /// <param name="run">Runs a desktop tool to its end and gives its exit code, null when it is not there.</param>
    public DesktopEntry(Func<ProcessStartInfo, int?>? run = null) => _run = run ?? RunTool;

    /// <summary>The applications folder of the user: <c>$XDG_DATA_HOME/applications</c>, by default <c>~/.local/share/applications</c>.</summary>
    public static string ApplicationsFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "applications");
    }

    /// <summary>The entry's text: <paramref name="command"/> (program and its first arguments) then the link.</summary>
    public static string Text(IReadOnlyList<string> command, string scheme)
    {
        ArgumentOutOfRangeException.ThrowIfZero(command.Count);
        ArgumentException.ThrowIfNullOrWhiteSpace(scheme);
        var exec = string.Join(' ', command.Select(QuoteArgument)) + " --deeplink %u";
        return $"""
            [Desktop Entry]
            Type=Application
            Name=Korvane Player
            Comment=Augmented-reality applications on the desktop
            Exec={exec}
            Terminal=false
            Categories=Graphics;Viewer;
            MimeType=x-scheme-handler/{scheme};
            {InstallerKey}=korvane-player

            """.ReplaceLineEndings("\n");
    }

    /// <summary>
    /// Writes the entry into <paramref name="folder"/> (temporary file, then renamed into place) and
    /// registers it for the scheme. The lines of the outcome say what was done, for the user.
    /// </summary>
    public InstallOutcome Install(string folder, IReadOnlyList<string> command, string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path) && !File.ReadLines(path).Any(static l => l.StartsWith(InstallerKey + "=", StringComparison.Ordinal)))
        {
            return new InstallOutcome(false, path, [$"{path} exists and was not written by korvane; not replaced"]);
        }

        Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, Text(command, scheme), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temporary, path, overwrite: true);
        var lines = new List<string> { $"wrote {path}" };

        var mime = "x-scheme-handler/" + scheme;
        lines.Add(_run(Tool("xdg-mime", "default", FileName, mime)) switch
        {
            0 => $"{scheme}:// links open with korvane-player (xdg-mime default {FileName} {mime})",
            null => $"xdg-mime is not installed: {scheme}:// links are not yet made to open with korvane-player (install xdg-utils and run this again)",
            var code => $"xdg-mime default {FileName} {mime} failed (exit {code})",
        });

        // The desktop's cache of which entries take which types, where it keeps one.
        if (_run(Tool("update-desktop-database", "-q", folder)) is { } updated and not 0)
        {
            lines.Add($"update-desktop-database {folder} failed (exit {updated})");
        }

        return new InstallOutcome(true, path, lines);
    }

    /// <summary>
    /// One argument of an Exec line: quoted when it holds a character the desktop would read
    /// otherwise, with the escapes of a quoted argument and those of a text value.
    /// </summary>
    internal static string QuoteArgument(string argument)
    {
        var percent = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (percent.Length > 0 && percent.AsSpan().IndexOfAny(" \t\n\"'\\><~|&;$*?#()`=") < 0)
        {
            return percent;
        }

        var quoted = new StringBuilder("\"");
        foreach (var c in percent)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                quoted.Append('\\');
            }

            quoted.Append(c);
        }

        // The text value's own escape: every backslash written twice.
        return quoted.Append('"').ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    private static ProcessStartInfo Tool(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private static int? RunTool(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }
}
