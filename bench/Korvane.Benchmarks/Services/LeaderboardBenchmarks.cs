using System.Net.Http;
using BenchmarkDotNet.Attributes;
using Korvane.Leaderboards;
using Korvane.Tools.Leaderboards;

namespace Korvane.Benchmarks.Services;

/// <summary>
/// A board of a million entries (a hundred thousand players, ten scores each) in the leaderboard
/// service's SQLite store: its top ten from the store, the same over HTTP on loopback (the
/// request the application's board sends), a page deep down the board, and a player's rank.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBenchmarks
{
    public const int Entries = 1_000_000;

    private string _folder = null!;
    private ScoreStore _store = null!;
    private LeaderboardServer _server = null!;
    private HttpClient _http = null!;
    private string _topTen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "korvane-bench", Guid.NewGuid().ToString("N"));
        _store = ScoreStore.OpenSqliteAsync(Path.Combine(_folder, "scores.db")).GetAwaiter().GetResult();
        var random = new Random(20261227);
        _store.BulkAddAsync(
            Enumerable.Range(0, Entries).Select(i => new LeaderboardItem
            {
                LeaderboardId = 1,
                DeviceId = "device" + (i % 100_000).ToString(System.Globalization.CultureInfo.InvariantCulture),
                UserName = "Player " + (i % 100_000).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Score = (random.Next(0, 10_000_000) * 10) + (i / 100_000),
            }),
            DateTimeOffset.UtcNow).GetAwaiter().GetResult();
        _server = LeaderboardServer.StartAsync(_store, "bench-key-16char", 0).GetAwaiter().GetResult();
        _http = new HttpClient();
        _topTen = _server.Address + "api/LeaderBoard?itemCount=10&idLeaderboard=1";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int TopTenFromStore() => _store.TopAsync(1, 10).GetAwaiter().GetResult().Count;

    [Benchmark]
    public int TopTenOverHttp() => _http.GetStringAsync(_topTen).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int PageAt100000() => _store.TopAsync(1, 10, offset: 100_000).GetAwaiter().GetResult().Count;

    [Benchmark]
    public int RankOfAPlayer() => _store.RankAsync("device4242", "Player 4242", 1).GetAwaiter().GetResult()?.Rank ?? 0;
}
