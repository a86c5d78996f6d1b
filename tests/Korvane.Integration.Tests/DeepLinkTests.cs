/*
 * Checks how a link reaches a player by running real processes in temporary folders. A player that
 * must stay alive while another starts is wrapped in Running, which collects its output on
 * background threads and lets the test wait for a line; players that run to their end go through
 * Player.Run, and other tools through the static Finish. The runtime folder given in
 * XDG_RUNTIME_DIR is where players meet, so a test gives the same one to both players.
 */
using System.Diagnostics;
using System.Text;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// Links from the desktop: a second <c>korvane-player --deeplink</c> hands its link to the player
/// already running on the same data folder, and <c>install-desktop</c> writes the entry that
/// sends the application's links to the player.
/// </summary>
public sealed class DeepLinkTests : IDisposable
{
    private const string Link = "korvane://enable?augmentation=aug-garden";

    private readonly TempFolder _folder = new();

    [Fact]
    public void The_second_players_link_arrives_in_the_first_which_carries_out_the_command()
    {
        var data = _folder.File("data");
        Player.ReturningUser(data);
        var runtime = Directory.CreateDirectory(_folder.File("runtime")).FullName;
        var script = _folder.File("script.json");
        // The first player's script ends only after it has logged the link's arrival and then the
        // garden being placed, so its exit code of 0 shows that the command took effect.
        File.WriteAllText(script, $$$"""
            [
              {"wait": {"state": "running"}},
              {"wait": {"log": "[UDL_DeepLinkController] DeepLink: Uri: {{{Link}}}", "timeout": 300}},
              {"wait": {"log": "[AugmentationBehaviour] Place: Spring Garden", "timeout": 60}}
            ]
            """);
        using var first = new Running(["--headless", "--data-dir", data, "--script", script], runtime);
        // The second player must not start before this line is logged: with nobody listening yet,
        // it could find no player to hand its link to.
        first.WaitFor("[Player] Links from other players are received on");

        var second = Player.Run(["--headless", "--data-dir", data, "--deeplink", Link], display: null, environment: new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime });

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("korvane-player: the link went to the player already running", second.Output, StringComparison.Ordinal);
        // The second player has to leave without starting the application itself.
        Assert.DoesNotContain("[AppManager] StartApp", second.Output, StringComparison.Ordinal);
        var (code, output) = first.Finish();
        Assert.True(code == 0, output);
        Assert.Contains("[UDL_DeepLinkController] DeepLink: RawQueryString: augmentation=aug-garden", output, StringComparison.Ordinal);
        Assert.Contains("[CommandController] HandleLink: korvane://enable", output, StringComparison.Ordinal);
        Assert.Contains("[CommandController] ParseProtocol: command : korvane", output, StringComparison.Ordinal);
    }

    [Fact]
    public void With_no_player_running_the_link_starts_one_and_waits_for_start_up()
    {
        var runtime = Directory.CreateDirectory(_folder.File("runtime")).FullName;

        var run = Player.Run(["--headless", "--until", "running", "--deeplink", Link], display: null, environment: new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Player] Links from other players are received on " + Path.Combine(runtime, "korvane"), run.Output, StringComparison.Ordinal);
        Assert.Contains("[UDL_DeepLinkController] DeepLink: Uri: " + Link, run.Output, StringComparison.Ordinal);

        // Kept while the application starts, carried out once it runs.
        var lines = run.Output.Split('\n');
        var kept = Array.FindIndex(lines, l => l.Contains("[CommandController] HandleLink: korvane://enable", StringComparison.Ordinal));
        var carried = Array.FindIndex(lines, l => l.Contains("[CommandController] ProcessUrl: korvane://enable", StringComparison.Ordinal));
        var running = Array.FindIndex(lines, l => l.Contains("[AppManager] RunApp", StringComparison.Ordinal));
        // The chain also covers missing lines: kept must be at least 0, and the other two indexes
        // must be greater still, so a -1 from any search fails it.
        Assert.True(kept >= 0 && kept < running && running < carried, run.Output);

        // The socket goes with its player.
        Assert.Empty(Directory.GetFiles(Path.Combine(runtime, "korvane"), "*.sock"));
    }

    [Fact]
    public void Install_desktop_writes_an_entry_the_desktop_accepts_for_the_applications_links()
    {
        var home = Directory.CreateDirectory(_folder.File("home")).FullName;
        var share = Path.Combine(home, "share");

        var install = new ProcessStartInfo("dotnet", [Player.PlayerDll(), "install-desktop"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Both variables point into the temporary folder, so the entry is written there and not
        // among the desktop entries of whoever runs the test.
        install.Environment["HOME"] = home;
        install.Environment["XDG_DATA_HOME"] = share;
        var (code, output) = Finish(Process.Start(install)!);

        Assert.True(code == 0, output);
        var entry = Path.Combine(share, "applications", "korvane-player.desktop");
        var lines = File.ReadAllLines(entry);
        Assert.Contains("MimeType=x-scheme-handler/korvane;", lines);
        // In a desktop entry, %u is the place where the desktop puts the single link being opened.
        Assert.Contains(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal) && l.EndsWith(" --deeplink %u", StringComparison.Ordinal) && l.Contains(Player.PlayerDll(), StringComparison.Ordinal));
        var check = Finish(Process.Start(new ProcessStartInfo("desktop-file-validate", [entry]) { RedirectStandardOutput = true, RedirectStandardError = true })!);
        // Any output from the validator fails the test, even with exit code 0, so warnings count
        // too.
        Assert.True(check.Code == 0 && check.Output.Trim().Length == 0, check.Output);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Reads a process started with both outputs redirected to its end, and disposes it.
    /// </summary>
    private static (int Code, string Output) Finish(Process process)
    {
        using (process)
        {
            // Standard error is drained in the background while standard output is read; reading
            // one after the other could block forever once the process fills the pipe nobody is
            // reading. The error text is appended last, so the order between the two streams is
            // lost.
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd() + error.Result;
            process.WaitForExit();
            return (process.ExitCode, output);
        }
    }

    /// <summary>A player running beside the test, its output collected as it comes.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Also the lock for itself and for the awaited list, which the output handlers and the
        /// test's thread both touch.
        /// </summary>
        private readonly StringBuilder _output = new();
        /// <summary>
        /// Entries stay after their line was seen; setting an event again has no effect.
        /// </summary>
        private readonly List<(string Text, ManualResetEventSlim Seen)> _awaited = [];
        private readonly ManualResetEventSlim _exited = new();

        public Running(IEnumerable<string> args, string runtime)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
            start.ArgumentList.Add(Player.PlayerDll());
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            // Without the display variables the player cannot open a window on the desktop of
            // whoever runs the test.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["XDG_RUNTIME_DIR"] = runtime;
            // The Exited event is raised only with EnableRaisingEvents on, and WaitFor depends on
            // it to notice a player that ended early.
            _process = new Process { StartInfo = start, EnableRaisingEvents = true };
            _process.Exited += (_, _) => _exited.Set();
            _process.Start();
            // The handlers are attached before reading begins, so the first lines are not missed.
            _process.OutputDataReceived += (_, e) => Heard(e.Data);
            _process.ErrorDataReceived += (_, e) => Heard(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Returns at once if the text was already logged. Otherwise it waits up to three minutes,
        /// and fails on a timeout or when the player exits without logging it.
        /// </summary>
        public void WaitFor(string text)
        {
            var seen = new ManualResetEventSlim();
            // Searching the past output and registering for new lines happen under one lock, so a
            // line cannot arrive between the two and be missed.
            lock (_output)
            {
                if (_output.ToString().Contains(text, StringComparison.Ordinal))
                {
                    return;
                }

                _awaited.Add((text, seen));
            }

            // Until the line comes, or the player ends without it.
            var which = WaitHandle.WaitAny([seen.WaitHandle, _exited.WaitHandle], TimeSpan.FromMinutes(3));
            // When the player exits just as the line comes, WaitAny may report the exit; IsSet
            // still accepts the line.
            Assert.True(which == 0 || seen.IsSet, $"the player did not log \"{text}\":\n{Output}");
        }

        public (int Code, string Output) Finish()
        {
            if (!_process.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail("the first player did not finish:\n" + Output);
            }

            // The wait with a time limit can return before the output handlers have run; this one
            // also waits for the end of both streams, so the output is complete.
            _process.WaitForExit();
            return (_process.ExitCode, Output);
        }

        /// <summary>
        /// A test that failed midway leaves the player running, so it is killed here along with its
        /// child processes.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
            _exited.Dispose();
        }

        private string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>
        /// Called on background threads for both streams; null marks the end of a stream. Awaited
        /// text is compared with one line at a time, so it must not span lines.
        /// </summary>
        private void Heard(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (_output)
            {
                _output.AppendLine(line);
                foreach (var (text, seen) in _awaited.Where(a => line.Contains(a.Text, StringComparison.Ordinal)))
                {
                    seen.Set();
                }
            }
        }
    }
}
