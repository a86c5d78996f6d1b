using System.Diagnostics;
using System.Text.Json.Nodes;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>
/// Start-up goes on with what it has: against a content server whose every answer stalls or
/// trickles, the player gives each download up after its limits and reaches running on the
/// built-in copy, instead of waiting for minutes. The limits are shortened in the built-in
/// folder's server settings (the defaults are 15 s without progress, 30 s for the application data).
/// </summary>
public sealed class StartupLimitTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    [Theory]
    [InlineData("stalls")]
    [InlineData("trickles")]
    public void Start_up_reaches_running_on_the_built_in_copy_when_every_download_stalls_or_trickles(string fault)
    {
        using var builtin = new TempFolder();
        Copy(sample.BuiltinDir, builtin.Path);
        var settingsPath = Path.Combine(builtin.Path, "server_settings.json");
        var settings = File.Exists(settingsPath) ? JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject() : [];
        settings["stallTimeout"] = 2;
        settings["appDataStallTimeout"] = 2;
        settings["appDataTimeout"] = 5;
        settings["minimumOverallTimeout"] = 5;
        File.WriteAllText(settingsPath, settings.ToJsonString());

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
                return fault == "stalls"
                    ? new FaultReply { Body = body, SendBytes = body.Length / 2, Stall = true }
                    : new FaultReply { Body = body, ChunkBytes = 1, ChunkDelay = TimeSpan.FromMilliseconds(500) };
            },
        };

        var clock = Stopwatch.StartNew();
        var run = Player.Run(["--headless", "--until", "running", "--builtin-dir", builtin.Path, "--content-url", server.BaseUrl, "--server-mode", "dev"], display: null, TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, run.Output);
        // A few limits of a few seconds each; a stalled answer would have held start-up for a minute.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(45), $"start-up took {clock.Elapsed}");
        Assert.Contains("[DataController] Remote DataRequest: ERROR: Download Error", run.Output, StringComparison.Ordinal);
        Assert.Contains("[Player] The application is running", run.Output, StringComparison.Ordinal);
        Assert.Contains(server.Requests, r => r.Path.EndsWith("datasets/pages.xml", StringComparison.Ordinal));
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
