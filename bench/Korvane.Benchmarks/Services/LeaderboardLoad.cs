/*
 * Drives a leaderboard service over HTTP with concurrent clients, then checks its database against
 * what the clients were told. Run parses the options, starts one ClientAsync loop per client on a
 * shared HttpClient and clock, and waits for them all before merging their results. Each loop
 * fills a ClientResult of its own, so nothing is locked while the load runs. The merged latencies
 * are sorted for the percentile rows, and CountStored then opens the database file directly, so
 * --db must name the file behind the service at --url.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Text;
using Korvane.Leaderboards;
using Korvane.Tools.Leaderboards;

namespace Korvane.Benchmarks.Services;

/// <summary>
/// A bounded load on a leaderboard service on this machine: N clients, each submitting a score
/// of its own and then reading the board's top ten (and every tenth round its rank), for S
/// seconds. Prints throughput and latency percentiles, then counts the board's entries in the
/// service's database: every accepted score must be there once, and nothing else.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release -- leaderboard-load --url http://127.0.0.1:PORT --db FILE [--clients 200] [--seconds 30]</c>,
/// with the digest key in KORVANE_LEADERBOARD_KEY. Only loopback addresses are accepted.
/// </remarks>
public static class LeaderboardLoad
{
    /// <summary>
    /// Returns 0 only if no request failed and the stored count equals the accepted count,
    /// otherwise 1; missing or out-of-range options throw before any request is sent.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Options(args);
        var url = options.GetValueOrDefault("--url") ?? throw new ArgumentException("--url is required");
        var db = options.GetValueOrDefault("--db") ?? throw new ArgumentException("--db is required");
        var clients = int.Parse(options.GetValueOrDefault("--clients") ?? "200", CultureInfo.InvariantCulture);
        var seconds = double.Parse(options.GetValueOrDefault("--seconds") ?? "30", CultureInfo.InvariantCulture);
        var key = Environment.GetEnvironmentVariable("KORVANE_LEADERBOARD_KEY") ?? throw new ArgumentException("KORVANE_LEADERBOARD_KEY is not set");
        if (!new Uri(url).IsLoopback || clients is < 1 or > 1000 || seconds is <= 0 or > 600)
        {
            throw new ArgumentException("the load runs against this machine only, with 1 to 1000 clients for at most 600 s");
        }

        // Picks a board from 1000 to 1000999, so that entries left by earlier runs stay out of the
        // final count unless the same number is drawn again.
        var board = 1000 + Random.Shared.Next(1_000_000);
        // Allows one connection per client, so requests don't queue in the handler and inflate the
        // measured latencies.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(60) };
        var request = new LeaderboardServerRequest(url, key);
        var results = new ClientResult[clients];
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        // Each task writes only the slot of its own index, and the array is read only after
        // WaitAll.
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () => results[c] = await ClientAsync(c, http, request, board, clock, deadline).ConfigureAwait(false))).ToArray();
        Task.WaitAll(tasks);
        // Rates use the measured time rather than the requested seconds, because clients finish
        // the round they are in after the deadline passes.
        var elapsed = clock.Elapsed.TotalSeconds;

        // Percentile and Row need ascending input, hence the sorting of each set and again of the
        // two combined.
        var puts = results.SelectMany(r => r.PutLatencies).Order().ToArray();
        var gets = results.SelectMany(r => r.GetLatencies).Order().ToArray();
        var all = puts.Concat(gets).Order().ToArray();
        var accepted = results.Sum(r => r.Accepted);
        var failed = results.Sum(r => r.Failed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clients} clients for {elapsed:0.0} s on board {board}: {all.Length} requests ({all.Length / elapsed:0} a second), {puts.Length} submissions ({accepted} accepted), {gets.Length} reads, {failed} failed"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"latency ms      p50     p90     p99    max"));
        Console.WriteLine(Row("all", all));
        Console.WriteLine(Row("submit", puts));
        Console.WriteLine(Row("read", gets));

        CountStored(db, board, accepted, out var ok);
        return ok && failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Compares totals only. With 500 accepted, 499 stored means a lost entry and 501 an extra one;
    /// either sets ok to false.
    /// </summary>
    private static void CountStored(string db, int board, long accepted, out bool ok)
    {
        var store = ScoreStore.OpenSqliteAsync(db).GetAwaiter().GetResult();
        var stored = store.CountAsync(board).GetAwaiter().GetResult();
        ok = stored == accepted;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"in the database: {stored} entries on board {board} for {accepted} accepted submissions: {(ok ? "none lost, none twice" : "MISMATCH")}"));
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static async Task<ClientResult> ClientAsync(int client, HttpClient http, LeaderboardServerRequest request, int board, Stopwatch clock, TimeSpan deadline)
    {
        var result = new ClientResult();
        var device = "load-device-" + client.ToString(CultureInfo.InvariantCulture);
        var user = "Load " + client.ToString(CultureInfo.InvariantCulture);
        var top = $"api/LeaderBoard?itemCount=10&idLeaderboard={board}";
        var rank = $"api/LeaderBoard/UserRank?deviceID={device}&userName={Uri.EscapeDataString(user)}&idLeaderboard={board}";
        // The deadline is checked only between rounds, so a submission is still followed by its
        // reads.
        for (var round = 0; clock.Elapsed < deadline; round++)
        {
            // Scores differ between clients while a client stays under 100,000 rounds: client 3 in
            // round 12 submits 300012. The largest client index, 999, still fits an int.
            var body = request.GetPutData(board, (client * 100_000) + round, user, device);
            var start = clock.Elapsed;
            using (var content = new StringContent(body, Encoding.UTF8, "application/json"))
            {
                try
                {
                    using var response = await http.PutAsync("api/LeaderBoard", content).ConfigureAwait(false);
                    // The body is read to its end before the latency is taken, so the figure
                    // covers the whole response.
                    await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    // Responses with an error status are timed too; a request that throws
                    // HttpRequestException counts as failed but leaves no latency, so it is
                    // missing from the request totals.
                    result.PutLatencies.Add((clock.Elapsed - start).TotalMilliseconds);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        result.Accepted++;
                    }
                    else
                    {
                        result.Failed++;
                        if (Environment.GetEnvironmentVariable("KORVANE_LOAD_DEBUG") is not null)
                        {
                            Console.Error.WriteLine($"client {client} round {round}: {(int)response.StatusCode} after {(clock.Elapsed - start).TotalMilliseconds:0} ms");
                        }
                    }
                }
                catch (HttpRequestException)
                {
                    result.Failed++;
                }
            }

            // Rounds 9, 19, 29 and so on read the rank after the top ten; other rounds read the
            // top ten alone.
            foreach (var read in round % 10 == 9 ? [top, rank] : new[] { top })
            {
                start = clock.Elapsed;
                try
                {
                    using var response = await http.GetAsync(read).ConfigureAwait(false);
                    await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    result.GetLatencies.Add((clock.Elapsed - start).TotalMilliseconds);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        result.Failed++;
                    }
                }
                catch (HttpRequestException)
                {
                    result.Failed++;
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Without samples only the name is printed, which also keeps Percentile from indexing an empty
    /// array.
    /// </summary>
    private static string Row(string name, double[] sorted) =>
        sorted.Length == 0
            ? name
            : string.Create(CultureInfo.InvariantCulture, $"{name,-10} {Percentile(sorted, 0.5),7:0.0} {Percentile(sorted, 0.9),7:0.0} {Percentile(sorted, 0.99),7:0.0} {sorted[^1],7:0.0}");

    /// <summary>
    /// Nearest-rank percentile: for 5 samples at 0.5, the ceiling of 2.5 is 3, giving index 2, the
    /// middle one. No interpolation takes place.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Starts at 1 to skip the leaderboard-load word and takes names and values in pairs. A
        // last name without a value is dropped, and a repeated name keeps its last value.
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            options[args[i]] = args[i + 1];
        }

        return options;
    }

    /// <summary>
    /// Tallies of one client, changed only by its own sequential loop, so plain lists and counters
    /// are enough.
    /// </summary>
    private sealed class ClientResult
    {
        public List<double> PutLatencies { get; } = [];

        public List<double> GetLatencies { get; } = [];

        public long Accepted { get; set; }

        /// <summary>
        /// Counts submissions and reads alike, whether through a status other than 200 or an
        /// HttpRequestException.
        /// </summary>
        public long Failed { get; set; }
    }
}
