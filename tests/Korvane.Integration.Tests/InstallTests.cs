/*
 * Runs the install script with a temporary folder as the home, tries what it put there, then
 * uninstalls and checks what is gone and what stays. Each external program goes through one
 * helper, which points HOME at that folder and returns the exit code with the combined output, so
 * a failed step shows its own text. The steps form one sequence, as the later checks need the
 * earlier installation.
 */
using System.Diagnostics;

namespace Korvane.Integration.Tests;

/// <summary><c>scripts/install.sh</c> into a home of its own: the programs on the PATH, a desktop entry that takes the application's links, and all of it gone again.</summary>
public sealed class InstallTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("korvane-install-home").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void The_installed_commands_run_from_the_users_bin_folder_and_uninstalling_removes_them()
    {
        // The folder above the base directory names the build configuration, so a path ending in
        // Debug and a framework folder gives Debug. With --no-build, the script has to be told
        // which existing build to publish.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var bin = Path.Combine(_home, ".local", "bin");
        var desktop = Path.Combine(_home, ".local", "share", "applications", "korvane-player.desktop");
        // Written before installing, beside the lib folder that uninstalling removes, so the last
        // assertion can show that only the latter goes.
        var appData = Directory.CreateDirectory(Path.Combine(_home, ".local", "share", "korvane", "korvane")).FullName;
        File.WriteAllText(Path.Combine(appData, "prefs.json"), "{}");

        // The tests run on what the suite built: publishing copies it, building it again is not needed.
        var install = Run("bash", [Script(), "--no-build", "--configuration", configuration]);
        Assert.True(install.Code == 0, install.Output);

        var player = Run(Path.Combine(bin, "korvane-player"), ["--version"]);
        Assert.True(player.Code == 0, player.Output);
        // Error output is part of this text, so a stray warning would fail the comparison too.
        Assert.Equal("korvane-player 1.0.0", player.Output.Trim());
        var tool = Run(Path.Combine(bin, "korvane"), ["data", "validate", "--content", Path.Combine(_home, ".local", "share", "korvane", "lib", "player", "data")]);
        Assert.True(tool.Code == 0, tool.Output);
        var entry = File.ReadAllLines(desktop);
        Assert.Contains("[Desktop Entry]", entry);
        Assert.Contains($"Exec={Path.Combine(bin, "korvane-player")} --deeplink %u", entry);
        Assert.Contains("MimeType=x-scheme-handler/korvane;", entry);
        var check = Run("desktop-file-validate", [desktop]);
        // The validator can print warnings and still exit with 0, so its output must be empty as
        // well.
        Assert.True(check.Code == 0 && check.Output.Trim().Length == 0, check.Output);

        var uninstall = Run("bash", [Script(), "--uninstall"]);
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.False(File.Exists(Path.Combine(bin, "korvane-player")));
        Assert.False(File.Exists(Path.Combine(bin, "korvane")));
        Assert.False(File.Exists(desktop));
        Assert.False(Directory.Exists(Path.Combine(_home, ".local", "share", "korvane", "lib")));

        // The player's own data is the user's, not the installation's.
        Assert.True(File.Exists(Path.Combine(appData, "prefs.json")));
    }

    private static string Script()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the tests have
        // to run from inside the repository tree.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Korvane.slnx")))
        {
            root = root.Parent;
        }

        return Path.Combine(root!.FullName, "scripts", "install.sh");
    }

    private (int Code, string Output) Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _home };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Inherited XDG folders could lead outside the temporary home, while the paths expected
        // above all lie beneath it.
        start.Environment["HOME"] = _home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_BIN_HOME");

        // The test host's own build settings must not steer the publish.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            // ToList has copied the names first, so removing one does not change the collection
            // being enumerated.
            start.Environment.Remove(name);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the program runs. If one were left unread, its pipe could
        // fill and block the program until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not finish");
        }

        process.WaitForExit();
        // Each Result waits for its stream to end. Error text follows all standard output, not in
        // the order it was written.
        return (process.ExitCode, output.Result + error.Result);
    }
}
