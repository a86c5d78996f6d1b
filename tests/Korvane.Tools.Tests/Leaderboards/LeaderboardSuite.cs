/*
 * Holds the leaderboard cases that the SQLite and PostgreSQL test classes call, together with the
 * service and store they run on. StartAsync opens the store through a delegate and starts a server
 * on a free loopback port; the cases then send raw requests with PutAsync and GetAsync, or drive a
 * ClientBoard, whose world has to be ticked for its saves and shows to finish. Counts read
 * straight from the store confirm what the service answered. The counts assume an empty store, so
 * each case needs a suite of its own.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Leaderboards;
using Korvane.Services;
using Korvane.Tools.Leaderboards;

namespace Korvane.Tools.Tests.Leaderboards;

/// <summary>
/// The leaderboard end to end: the application's board (a headless world) talking to the
/// service over loopback, the service keeping its scores in the store the test class gives.
/// The same cases run on SQLite and on PostgreSQL.
/// </summary>
internal sealed class LeaderboardSuite : IAsyncDisposable
{
    /// <summary>
    /// Body and Client sign with this key unless told otherwise; another key is how a case produces
    /// a wrong hash.
    /// </summary>
    public const string Key = "k3y-shared-16chr";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// The server started by StartAsync writes here while ServiceLog reads it, so it has to outlive
    /// that server.
    /// </summary>
    private readonly StringWriter _log;
    private readonly HttpClient _http = new();

    private LeaderboardSuite(ScoreStore store, LeaderboardServer server, StringWriter log)
    {
        _log = log;
        Store = store;
        Server = server;
    }

    public ScoreStore Store { get; }

    /// <summary>
    /// Settable because the offline case stops the server and puts a new one in its place. The new
    /// one takes the same port, since a ClientBoard keeps the address it was built with.
    /// </summary>
    public LeaderboardServer Server { get; private set; }

    /// <summary>
    /// Read from the current server on each call. The closing slash is cut because the callers
    /// append paths that begin with one.
    /// </summary>
    public string Url => Server.Address.ToString().TrimEnd('/');

    /// <summary>What the service wrote: refusals and failures.</summary>
    public string ServiceLog => _log.ToString();

    /// <summary>The refusals of the service: what is wrong, the status, the "responseType".</summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "a wrong hash", 403, LeaderboardServer.InvalidHash },
        { "the same score again", 409, LeaderboardServer.Duplicate },
        { "a negative score", 422, LeaderboardServer.InvalidScore },
        { "a score above the highest", 422, LeaderboardServer.InvalidScore },
        { "a user name of 65 characters", 422, LeaderboardServer.InvalidName },
        { "a device id of 129 characters", 422, LeaderboardServer.InvalidName },
        { "a line break in the user name", 422, LeaderboardServer.InvalidName },
        { "an empty user name", 422, LeaderboardServer.InvalidName },
        { "a body that is not JSON", 400, LeaderboardServer.BadRequest },
        { "no hash", 400, LeaderboardServer.BadRequest },
        { "a body of 5000 bytes", 413, LeaderboardServer.TooLarge },
    };

    /// <summary>
    /// The suite takes over the store that the delegate opens and disposes it in DisposeAsync.
    /// </summary>
    public static async Task<LeaderboardSuite> StartAsync(Func<Task<ScoreStore>> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        var store = await open();
        var log = new StringWriter();
        // With this limit 1,000,001 is refused as too high, while the 999,999 of the wrong-digest
        // case is within the range and can fail only on its hash.
        var server = await LeaderboardServer.StartAsync(store, Key, port: 0, rules: new ScoreRules { MaxScore = 1_000_000 }, log: log);
        return new LeaderboardSuite(store, server, log);
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, so that no request is still using the store when it closes; the
        // log and the folder follow once nothing writes to them.
        await Server.DisposeAsync();
        await Store.DisposeAsync();
        _http.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>A submission's JSON as a genuine client writes it.</summary>
    public static string Body(int board, int score, string device, string user, string key = Key) =>
        new LeaderboardServerRequest("http://unused", key).GetPutData(board, score, user, device);

    /// <summary>
    /// Sends the body unchanged, so a case can pass text that is not JSON. The answer may be null,
    /// and callers have to allow for that.
    /// </summary>
    public async Task<(HttpStatusCode Status, PutResponse? Answer)> PutAsync(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.PutAsync(Url + "/api/LeaderBoard", content);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, LeaderboardServerRequest.Parse<PutResponse>(text));
    }

    /// <summary>
    /// Returns the text unparsed, because the callers read it as different types, one for pages and
    /// one for a single rank.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Text)> GetAsync(string pathAndQuery)
    {
        using var response = await _http.GetAsync(Url + pathAndQuery);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A board of the application in a headless world of its own, talking to the service with <paramref name="key"/>.</summary>
    public ClientBoard Client(string name, string? key = null, string? url = null) =>
        new(_folder.File(name), url ?? Url, key ?? Key, "device-" + name);

    /// <summary>Fifteen entries of other players, 10 to 150, on a board.</summary>
    public async Task FillAsync(int board)
    {
        // Device, name and score differ in each entry, so none counts as a duplicate, and each
        // must be accepted for later counts to hold.
        for (var i = 1; i <= 15; i++)
        {
            var (status, _) = await PutAsync(Body(board, i * 10, "other" + i, "Player " + i));
            Assert.Equal(HttpStatusCode.OK, status);
        }
    }

    public async Task SubmitsAndShowsTheTopTenWithTheOwnRank()
    {
        // The service holds 10, 20 and so on to 150. The eight scores from 80 to 150 beat 75,
        // which puts Mira ninth, and 70 fills the tenth row.
        await FillAsync(1);
        using var client = Client("mira");
        client.SaveAndShow("Mira", 75);

        Assert.True(client.Board.HasConnection);
        var rows = client.VisibleRows();
        Assert.Equal(10, rows.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r.Rank));
        Assert.Equal(["150", "140", "130", "120", "110", "100", "90", "80", "75", "70"], rows.Select(r => r.Score));
        // Exactly one row may carry the colour of the player's own score.
        Assert.Equal([("Mira", true)], rows.Where(r => r.Own).Select(r => (r.Name, r.Own)));
        Assert.Equal(["success"], client.Responses);

        // The own row learns its rank from the service once the board is up.
        client.World.TickUntil(() => client.Board.LocalEntryScore!.Rank!.Content == "9", "the own rank");
        // Fifteen entries from FillAsync and Mira's one.
        Assert.Equal(16, await Store.CountAsync(1));
    }

    public async Task AWrongDigestIsRefusedAndTheBoardShowsTheLocalScores()
    {
        using var client = Client("mallory", key: "not-the-real-key");
        client.SaveAndShow("Mallory", 999_999);

        Assert.Equal([LeaderboardServer.InvalidHash], client.Responses);
        Assert.False(client.Board.HasConnection);
        // The row comes from the client's own saved scores, and such rows are not coloured as the
        // player's own.
        Assert.Equal([("1", "Mallory", "999999", false)], client.VisibleRows());
        Assert.Equal(0, await Store.CountAsync());
    }

    public async Task OfflineTheBoardShowsTheLocalScores()
    {
        using var client = Client("lu");
        client.SaveAndShow("Lu", 40);
        Assert.True(client.Board.HasConnection);
        // The board is hidden before each further show, so that the next ShowLeaderboard raises a
        // new show event for Show to wait on.
        client.Board.HideLeaderboard();

        // Only the server stops; the store stays open, because the restarted server goes on with
        // the score of 40 it already holds.
        await Server.DisposeAsync();
        client.SaveAndShow("Lu", 55);

        Assert.False(client.Board.HasConnection);
        // Responses are collected over the client's whole life: the first belongs to the score of
        // 40, the second to the attempt made while the server was down.
        Assert.Equal(["success", string.Empty], client.Responses);
        Assert.Equal([("1", "Lu", "55", false), ("2", "Lu", "40", false)], client.VisibleRows());

        // Back online, the score that could not be sent goes with the next show.
        Server = await LeaderboardServer.StartAsync(Store, Key, Server.Address.Port);
        // No new score is saved here. With the connection back, the rows are the service's, so
        // finding 55 among them shows that the unsent score was delivered.
        client.Board.HideLeaderboard();
        client.Show();
        Assert.True(client.Board.HasConnection);
        Assert.Equal(["55", "40"], client.VisibleRows().Select(r => r.Score));
    }

    /// <summary>
    /// The fault names come from Refusals and must match the switch below letter for letter; a name
    /// without a match falls through to a valid body, which the service would accept.
    /// </summary>
    public async Task RefusesAndSaysWhy(string fault, int status, string responseType)
    {
        // The limits are probed one step beyond: 65 characters for a name, 129 for a device id,
        // 1,000,001 for a score. The oversized body takes a valid one and adds 5000 spaces in an
        // extra field, so that its size is what is wrong with it.
        var body = fault switch
        {
            "a wrong hash" => Body(1, 10, "d1", "Ann", key: "wrong"),
            "a negative score" => Body(1, -5, "d1", "Ann"),
            "a score above the highest" => Body(1, 1_000_001, "d1", "Ann"),
            "a user name of 65 characters" => Body(1, 10, "d1", new string('n', 65)),
            "a device id of 129 characters" => Body(1, 10, new string('d', 129), "Ann"),
            "a line break in the user name" => Body(1, 10, "d1", "Ann\nBob"),
            "an empty user name" => Body(1, 10, "d1", ""),
            "a body that is not JSON" => "score=10",
            "no hash" => """{"leaderBoardItem":{"score":10,"leaderboardID":1,"deviceID":"d1","userName":"Ann"}}""",
            "a body of 5000 bytes" => Body(1, 10, "d1", "Ann").Replace("\"hash\"", "\"pad\":\"" + new string(' ', 5000) + "\",\"hash\"", StringComparison.Ordinal),
            _ => Body(1, 10, "d1", "Ann"),
        };
        // A duplicate needs a first submission, and that one has to succeed, or the second would
        // not be refused as a repeat.
        if (fault == "the same score again")
        {
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(body)).Status);
        }

        var (code, answer) = await PutAsync(body);
        Assert.Equal(status, (int)code);
        Assert.Equal(responseType, answer?.ResponseType);
        // The duplicate case leaves its first submission in the store; the other refusals must
        // leave nothing.
        Assert.Equal(fault == "the same score again" ? 1 : 0, await Store.CountAsync());
    }

    public async Task ReadsArePagedOrderedAndBounded()
    {
        // Equal scores: the earlier entry first.
        foreach (var (device, score) in new[] { ("a", 50), ("b", 70), ("c", 50), ("d", 90), ("e", 10) })
        {
            Assert.Equal(HttpStatusCode.OK, (await PutAsync(Body(7, score, device, "P" + device))).Status);
        }

        // In order the board reads d 90, b 70, a 50, c 50, e 10. Skipping two and taking two gives
        // Pa and Pc, with a first because it was sent first.
        var page = JsonSerializer.Deserialize<GetRequestMultiple>((await GetAsync("/api/LeaderBoard?itemCount=2&idLeaderboard=7&offset=2")).Text)!;
        Assert.Equal("success", page.ResponseType);
        Assert.Equal([("Pa", 50), ("Pc", 50)], page.Data!.Items.Select(i => (i.UserName, i.Score)));
        Assert.All(page.Data.Items, i => Assert.True(DateTimeOffset.TryParse(i.Time, System.Globalization.CultureInfo.InvariantCulture, out _)));

        // A board without entries is a success with an empty list, not an error.
        var empty = JsonSerializer.Deserialize<GetRequestMultiple>((await GetAsync("/api/LeaderBoard?itemCount=10&idLeaderboard=8")).Text)!;
        Assert.Equal(("success", 0), (empty.ResponseType, empty.Data!.Items.Count));

        // Item counts just outside the range, a missing board, a count that is not a number and a
        // negative offset.
        foreach (var query in new[] { "itemCount=0&idLeaderboard=7", "itemCount=101&idLeaderboard=7", "itemCount=10", "itemCount=x&idLeaderboard=7", "itemCount=5&idLeaderboard=7&offset=-1" })
        {
            var (status, text) = await GetAsync("/api/LeaderBoard?" + query);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal("bad_request", JsonSerializer.Deserialize<GetRequestMultiple>(text)!.ResponseType);
        }

        // Equal scores share a rank: only 90 and 70 are higher than 50, so c has rank 3 although
        // it is fourth in the list.
        var rank = JsonSerializer.Deserialize<GetRequestSingle>((await GetAsync("/api/LeaderBoard/UserRank?deviceID=c&userName=Pc")).Text)!;
        Assert.Equal(("success", 50, 3), (rank.ResponseType, rank.Data!.Score, rank.Data.Rank));
        var (missing, none) = await GetAsync("/api/LeaderBoard/UserRank?deviceID=z&userName=Nobody");
        Assert.Equal(HttpStatusCode.NotFound, missing);
        Assert.Equal("not_found", JsonSerializer.Deserialize<GetRequestSingle>(none)!.ResponseType);
    }

    public async Task ConcurrentSubmissionsAreRecordedOnce()
    {
        // The numbers 100 to 119 wrap round to 0 to 19 and repeat those devices with the same
        // scores, which makes 100 different submissions and 20 repeats.
        var bodies = Enumerable.Range(0, 120).Select(i => Body(3, i % 100, "dev" + (i % 100), "Racer")).ToList();
        // The requests are all started before the first answer is awaited, so a repeat can meet
        // its twin in the store.
        var answers = await Task.WhenAll(bodies.Select(PutAsync));
        // Checked first, with the log as the message, so that a database failure shows its cause
        // and not just a wrong count.
        Assert.False(ServiceLog.Contains("the database failed", StringComparison.Ordinal), ServiceLog);
        // Which of two equal submissions wins is left open; only the totals are fixed.
        Assert.Equal(100, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(20, answers.Count(a => a.Status == HttpStatusCode.Conflict));
        Assert.Equal(100, await Store.CountAsync(3));
    }

    /// <summary>The application's board in a headless world of its own.</summary>
    internal sealed class ClientBoard : IDisposable
    {
        public ClientBoard(string folder, string url, string key, string deviceId)
        {
            var folders = new Folders(Path.Combine(folder, "data"), Path.Combine(folder, "builtin"));
            World = new World(new WorldOptions { Application = new Application(AppIdentity.Default, folders, new Preferences()) });
            // The device and the service address are registered before the board is created and
            // ticked, so that they are there when it looks for them.
            World.Services.Set(new DeviceInfo { UniqueIdentifier = deviceId, DeviceName = "Test PC" });
            World.Services.Set(new ServiceSettings { LeaderboardUrl = url, LeaderboardKey = key });
            var canvas = new SceneObject("Canvas", World).AddComponent<Canvas>();
            Board = LeaderboardPanel.Create(canvas.Transform);
            Board.RequestTimeout = 30f;
            // Counts the times the board was shown; the event also reports false, which adds
            // nothing.
            Board.ShowEvent.AddListener(shown => Shown += shown ? 1 : 0);
            Board.OnServerResponded.AddListener(Responses.Add);
            World.Tick(Ticking.FrameTime);
        }

        public World World { get; }

        public Leaderboard Board { get; }

        /// <summary>
        /// A count and not a flag, so that Show can tell a new showing from an earlier one.
        /// </summary>
        public int Shown { get; private set; }

        public List<string> Responses { get; } = [];

        /// <summary>
        /// The score is saved without a board number; the number only chooses which board is shown.
        /// The save must have finished before the show, which is when the score is sent.
        /// </summary>
        public void SaveAndShow(string name, int score, int board = 1)
        {
            Board.SaveNewScore(name, score);
            World.TickUntil(() => !Board.IsSaving, "the save");
            Show(board);
        }

        public void Show(int board = 1)
        {
            // Taken before the call, so that an event raised inside ShowLeaderboard is counted
            // too.
            var before = Shown;
            Board.ShowLeaderboard(board);
            World.TickUntil(() => Shown > before, "the board to show");
        }

        /// <summary>
        /// Rows that are not active are left out. Whether a row is the player's own is read from
        /// its background colour.
        /// </summary>
        public List<(string Rank, string Name, string Score, bool Own)> VisibleRows() =>
            Board.Rows.Where(r => r.SceneObject.ActiveSelf)
                .Select(r => (r.Rank!.Content, r.PlayerName!.Content, r.Score!.Content, r.Background!.Color == Board.PlayerScoreColor))
                .ToList();

        /// <summary>
        /// Nothing to release: the files lie in a temporary folder that belongs to whoever created
        /// the client.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
