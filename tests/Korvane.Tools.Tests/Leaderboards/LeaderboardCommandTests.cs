/*
 * Checks the leaderboard serve command from the outside. One test starts it as a real process,
 * reads the address from its output and sends it scores with ClientBoard; the others call RunAsync
 * or ReadKey directly and look at the exit code, the messages and the chosen key. Secrets must not
 * turn up in what the command writes.
 */
using System.Net;
using Korvane.Tools.Leaderboards;

namespace Korvane.Tools.Tests.Leaderboards;

public sealed class LeaderboardCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task TheServedProgramRecordsScoresAndRefusesAWrongDigest()
    {
        var database = _folder.File("served/scores.db");
        // The key travels in an environment variable and port 0 lets the system choose a free
        // port, so the real address is known only from the ready line.
        using var tool = ToolProcess.Start(
            new Dictionary<string, string> { [LeaderboardCommand.KeyVariable] = LeaderboardSuite.Key },
            "leaderboard", "serve", "--port", "0", "--db", database);
        var ready = tool.WaitForLine("Leaderboard service at ");
        var url = ready.Split(' ')[3];
        Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
        Assert.DoesNotContain(LeaderboardSuite.Key, tool.Output + tool.Error, StringComparison.Ordinal);

        var client = new LeaderboardSuite.ClientBoard(_folder.File("client"), url, LeaderboardSuite.Key, "dev-cli");
        client.SaveAndShow("Cli", 321);
        Assert.Equal(["success"], client.Responses);
        Assert.Equal([("1", "Cli", "321", true)], client.VisibleRows());

        // The forger signs with another key, so its score is refused and only the first client's
        // remains to be counted at the end.
        var forger = new LeaderboardSuite.ClientBoard(_folder.File("forger"), url, "guessed-key-1234", "dev-forger");
        forger.SaveAndShow("Forger", 1);
        Assert.Equal(["invalid_hash"], forger.Responses);
        Assert.Contains("403 invalid_hash", tool.Error, StringComparison.Ordinal);

        // The process is ended before the test opens the same database file itself.
        tool.Kill();
        await using var store = await ScoreStore.OpenSqliteAsync(database);
        Assert.Equal(1, await store.CountAsync());
    }

    [Theory]
    [InlineData("no key at all", "No digest key")]
    [InlineData("an empty key file", "the file is empty")]
    [InlineData("both databases", "give one of them")]
    [InlineData("a bind address that is not one", "not an IP address")]
    public async Task BadArgumentsEndTheCommandAtOnce(string fault, string message)
    {
        var empty = _folder.File("empty.key");
        // The file holds only a line end, which ReadKey strips, so nothing is left to serve as a
        // key.
        File.WriteAllText(empty, "\n");
        var options = fault switch
        {
            "an empty key file" => new LeaderboardCommand.ServeOptions(0, null, null, empty, "127.0.0.1", 100),
            "both databases" => new LeaderboardCommand.ServeOptions(0, "a.db", "Host=x", null, "127.0.0.1", 100),
            "a bind address that is not one" => new LeaderboardCommand.ServeOptions(0, null, null, null, "localhost:80", 100),
            _ => new LeaderboardCommand.ServeOptions(0, null, null, null, "127.0.0.1", 100),
        };
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The last two faults get a key, so that a missing one cannot be what ends the command.
        var key = fault is "both databases" or "a bind address that is not one" ? "k" : null;
        // This token is never cancelled: the test finishes only because the command returns by
        // itself.
        var code = await LeaderboardCommand.RunAsync(options, new ToolConsole(output, error), _ => key, CancellationToken.None);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AKeyFileWinsOverTheEnvironmentAndLosesItsLineEnd()
    {
        var file = _folder.File("service.key");
        File.WriteAllText(file, "from-the-file\r\n");
        // The environment offers a key in both calls; the first shows that the file comes before
        // it and that "\r\n" is cut off.
        Assert.Equal("from-the-file", LeaderboardCommand.ReadKey(file, _ => "from-env", out _));
        Assert.Equal("from-env", LeaderboardCommand.ReadKey(null, _ => "from-env", out _));
    }

    [Fact]
    public async Task AnUnreachablePostgresServerIsReportedWithoutItsPassword()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Port 1 on loopback stands for a server that does not answer, and the timeout keeps the
        // failed attempt short.
        var options = new LeaderboardCommand.ServeOptions(0, null, "Host=127.0.0.1;Port=1;Username=u;Password=hunter2secret;Timeout=2", null, IPAddress.Loopback.ToString(), 100);
        var code = await LeaderboardCommand.RunAsync(options, new ToolConsole(output, error), _ => "k", CancellationToken.None);
        Assert.Equal(ExitCodes.Errors, code);
        Assert.DoesNotContain("hunter2secret", error.ToString(), StringComparison.Ordinal);
    }
}
