/*
 * Starts a real player process against a server that stalls a .dat download halfway, kills it once
 * a partial file is on disk, then starts a second player on the same data folder. The two runs
 * share only that folder, so the second start has to find the leftover by itself. The test passes
 * when the leftover is gone and the log says that something was removed.
 */
using System.Diagnostics;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>A player killed in the middle of a download leaves a partial file; the next start removes it.</summary>
public sealed class KilledDownloadTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    [Fact]
    public void The_next_start_removes_the_partial_download_a_killed_player_left()
    {
        using var data = new TempFolder();
        Player.ReturningUser(data.Path);
        using var server = new FaultServer
        {
            Otherwise = path =>
            {
                var file = Path.Combine(sample.ServerRoot, Uri.UnescapeDataString(path).TrimStart('/'));
                if (!File.Exists(file))
                {
                    return null;
                }

                var body = File.ReadAllBytes(file);

                // The dataset's data file goes silent halfway: the player is killed while it waits.
                return path.EndsWith(".dat", StringComparison.Ordinal)
                    ? new FaultReply { Body = body, SendBytes = body.Length / 2, Stall = true }
                    : FaultReply.Ok(body);
            },
        };

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Player.PlayerDll(), "--headless", "--until", "running", "--data-dir", data.Path, "--builtin-dir", sample.BuiltinDir, "--content-url", server.BaseUrl, "--server-mode", "dev" })
        {
            start.ArgumentList.Add(a);
        }

        using (var player = Process.Start(start)!)
        {
            // Both redirected pipes have to be drained; otherwise the player could block on a full
            // buffer and never reach the download.
            player.BeginOutputReadLine();
            player.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            // Both conditions are needed: a partial file alone could belong to another download,
            // and a request alone may not have written anything yet.
            while (Partials(data.Path).Count == 0 || !server.Requests.Any(r => r.Path.EndsWith(".dat", StringComparison.Ordinal)))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60) && !player.HasExited, "the player never started the data file's download");
                Thread.Sleep(50);
            }

            player.Kill();
            player.WaitForExit();
        }

        // Without a leftover at this point, the empty list after the second run would prove
        // nothing.
        Assert.NotEmpty(Partials(data.Path));

        var again = Player.Run(["--headless", "--until", "running", "--data-dir", data.Path, "--builtin-dir", sample.BuiltinDir, "--content-url", SampleFixture.StoppedServer(), "--server-mode", "dev"], display: null);

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Empty(Partials(data.Path));
        Assert.Contains("[RequestController] Removed ", again.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing folder counts as holding no partials, because Directory.GetFiles would throw on
    /// it.
    /// </summary>
    private static List<string> Partials(string folder) =>
        Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal))]
            : [];
}
