using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// The player given files and folders that are not what its options expect, and a data folder
/// that cannot be written: a clear error with its exit code before anything runs, or a run that
/// goes on regardless; never a wait for ever, never a crash.
/// </summary>
public sealed class PlayerInputTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "--device-world", "/dev/zero", "--device-world zero: is a character device, not a regular file" },
        { "--device-world", "pipe", "--device-world pipe: is a named pipe, not a regular file" },
        { "--script", "/dev/zero", "--script /dev/zero: /dev/zero is a character device, not a regular file" },
        { "--script", "pipe", "is a named pipe, not a regular file" },
        { "--script", "not UTF-8", "not valid UTF-8: byte 2 (line 1) is 0xFF" },
        { "--data-dir", "file", "is a regular file, not a folder" },
        { "--builtin-dir", "/dev/null", "--builtin-dir /dev/null: is a character device, not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Options_naming_what_they_cannot_use_are_bad_arguments(string option, string what, string message)
    {
        var path = what switch
        {
            "pipe" => SpecialFiles.NamedPipe(_folder.File("pipe")),
            "not UTF-8" => Write("script.json", [(byte)'[', (byte)'"', 0xFF, (byte)'"', (byte)']']),
            "file" => Write("file", "x"u8.ToArray()),
            _ => what,
        };

        var run = Player.Run(["--headless", "--frames", "1", option, path], display: null);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("korvane-player: ", run.Output, StringComparison.Ordinal);
        Assert.Contains(message, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_named_pipe_as_the_preferences_file_is_set_aside_and_the_application_runs()
    {
        var data = Directory.CreateDirectory(_folder.File("data")).FullName;
        SpecialFiles.NamedPipe(Path.Combine(data, "prefs.json"));

        // With its preferences set aside the player starts as a first-time user, whose start-up
        // waits at the on-boarding card: it runs its frames there.
        var run = Player.Run(["--headless", "--frames", "240", "--data-dir", data], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("prefs.json is a named pipe, not a regular file", run.Output, StringComparison.Ordinal);
        Assert.Contains("[AppManager] StartApp", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_on_a_full_disk_does_not_decide_the_exit_code()
    {
        var data = Directory.CreateDirectory(_folder.File("data")).FullName;
        Player.ReturningUser(data);
        var logs = Directory.CreateDirectory(Path.Combine(data, "logs")).FullName;
        File.CreateSymbolicLink(Path.Combine(logs, "korvane.log"), SpecialFiles.Full);

        var run = Player.Run(["--headless", "--until", "running", "--data-dir", data], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Player] The application is running", run.Output, StringComparison.Ordinal);
    }

    /// <summary>A deep link is outside text: its line breaks, escape bytes and credentials never reach the log as they are.</summary>
    [Fact]
    public void A_deep_link_cannot_forge_a_log_line_nor_leave_its_credentials_there()
    {
        var link = "korvane://user:secret@enable\n00:00:00.000 ERROR forged\u001b[2J?augmentation=a1";
        var step = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["deeplink"] = link });
        var script = Write("link.json", System.Text.Encoding.UTF8.GetBytes("""[{"wait": {"state": "running"}}, """ + step + "]"));

        var run = Player.Run(["--headless", "--script", script, "--deeplink", "https://user:secret@example.org/x\nINFO forged"], display: null);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("secret", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("00:00:00.000 ERROR forged", StringComparison.Ordinal) || l.StartsWith("INFO forged", StringComparison.Ordinal));
        Assert.Contains("[Script] Deep link: korvane://enable\\n00:00:00.000 ERROR forged\\x1B[2J", run.Output, StringComparison.Ordinal);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = _folder.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
