/*
 * Installs a desktop entry for the korvane scheme into a temporary folder and checks its lines,
 * the registration tools called and what the user is told. Entry builds a DesktopEntry whose
 * runner only records each command in _tools and reports success, so the tests leave the user's
 * own link settings alone. Validate, in contrast, starts the real desktop-file-validate, which has
 * to be installed.
 */
using System.Diagnostics;
using Korvane.Platform.Desktop;

namespace Korvane.Platform.Tests.Links;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _tools = [];

    /// <summary>
    /// Pairs the words of the player's command with the Exec line expected. A path with a space is
    /// quoted, a plain one is not. A percent sign is doubled, or it would start a field code.
    /// Dollar and backslash are escaped twice, once for the quoted argument and once for the string
    /// value: $ gets two backslashes before it, and one backslash becomes four.
    /// </summary>
    public static TheoryData<string[], string> Commands => new()
    {
        { ["/home/ann/.local/bin/korvane-player"], "Exec=/home/ann/.local/bin/korvane-player --deeplink %u" },
        { ["/usr/bin/dotnet", "/opt/korvane player/korvane-player.dll"], "Exec=/usr/bin/dotnet \"/opt/korvane player/korvane-player.dll\" --deeplink %u" },

        // What the desktop would read as a field code, a variable or an escape stays the program's own text.
        { ["/opt/100%/$HOME/player"], "Exec=\"/opt/100%%/\\\\$HOME/player\" --deeplink %u" },
        { ["/opt/a\\b/player"], "Exec=\"/opt/a\\\\\\\\b/player\" --deeplink %u" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void TheEntryClaimsTheSchemeStartsThePlayerWithTheLinkAndPassesTheDesktopsCheck(string[] command, string exec)
    {
        var outcome = Entry().Install(_folder.Path, command, "korvane");

        Assert.True(outcome.Written);
        var lines = File.ReadAllLines(outcome.Path);
        Assert.Contains(exec, lines);
        Assert.Contains("MimeType=x-scheme-handler/korvane;", lines);
        var (code, output) = Validate(outcome.Path);
        // Output fails the test even with exit code 0, so mere warnings count too, and the text
        // becomes the failure message.
        Assert.True(code == 0 && output.Length == 0, output);
    }

    [Fact]
    public void TheEntryIsRegisteredAsTheSchemesDefaultWithTheDesktopsTools()
    {
        var outcome = Entry().Install(_folder.Path, ["/usr/local/bin/korvane-player"], "korvane");

        // Comparing the whole list pins the order of the two calls and that no other tool was run.
        Assert.Equal(["xdg-mime default korvane-player.desktop x-scheme-handler/korvane", $"update-desktop-database -q {_folder.Path}"], _tools);
        Assert.Contains("korvane:// links open with korvane-player (xdg-mime default korvane-player.desktop x-scheme-handler/korvane)", outcome.Lines);
    }

    [Fact]
    public void WithoutXdgMimeTheEntryIsWrittenAndTheUserToldWhatIsMissing()
    {
        // A runner that returns null plays a tool that is not installed. The entry must still be
        // written.
        var outcome = new DesktopEntry(_ => null).Install(_folder.Path, ["/usr/local/bin/korvane-player"], "korvane");

        Assert.True(outcome.Written);
        Assert.Contains(outcome.Lines, l => l.StartsWith("xdg-mime is not installed", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEntryOfTheSameNameThatIsNotOursIsLeftAsItIs()
    {
        var path = Path.Combine(_folder.Path, DesktopEntry.FileName);
        File.WriteAllText(path, "[Desktop Entry]\nType=Application\nName=Someone else's\nExec=/bin/true\n");

        // The file lacks the installer key, so it counts as someone else's: it stays unchanged and
        // no tool is run for it. With the key, as further below, the same path is overwritten.
        var outcome = Entry().Install(_folder.Path, ["/usr/local/bin/korvane-player"], "korvane");

        Assert.False(outcome.Written);
        Assert.Contains("Name=Someone else's", File.ReadAllLines(path));
        Assert.Empty(_tools);

        // One of ours (an earlier install) is replaced.
        File.WriteAllText(path, $"[Desktop Entry]\n{DesktopEntry.InstallerKey}=scripts/install.sh\n");
        Assert.True(Entry().Install(_folder.Path, ["/usr/local/bin/korvane-player"], "korvane").Written);
    }

    public void Dispose() => _folder.Dispose();

    private static (int Code, string Output) Validate(string path)
    {
        var start = new ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(path);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start reports a missing program as a Win32Exception. The new message says
            // how to get the tool.
            throw new InvalidOperationException("desktop-file-validate is missing: bash scripts/setup.sh installs desktop-file-utils");
        }

        using (process)
        {
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output.Trim());
        }
    }

    private DesktopEntry Entry() => new(info =>
    {
        // Keeps program and arguments as one line parted by spaces, the form the assertions
        // compare.
        _tools.Add(string.Join(' ', [info.FileName, .. info.ArgumentList]));
        // Exit code 0 makes DesktopEntry take the call as successful.
        return 0;
    });
}
