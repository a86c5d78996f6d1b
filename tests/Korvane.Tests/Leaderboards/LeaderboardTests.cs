/*
 * Tests the leaderboard on two levels. The request and digest tests pin exact text, since the
 * service compares it byte for byte: the submission, the URLs, the hash and the names in the
 * answers. The board tests run a BoardWorld through save, show and hide, with answers registered
 * on its fake transport beforehand, and read the visible rows, events and log. Saves finish in
 * later ticks, so a test waits for IsSaving to clear unless it is about that very overlap.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Korvane.Engine;
using Korvane.Leaderboards;

namespace Korvane.Tests.Leaderboards;

public sealed partial class LeaderboardTests
{
    [Fact]
    public void ASubmissionIsTheItemAndItsDigestInTheWireOrder()
    {
        var request = new LeaderboardServerRequest("https://scores.example/", BoardWorld.Key);
        var body = request.GetPutData(3, 1200, "Mira", "dev1");
        // The digest takes score, device, user and key in that order, while the item in the body
        // has its own order with the board's number in it. The number is not part of the digest.
        var hash = LeaderboardDigest.Compute(1200, "dev1", "Mira", BoardWorld.Key);
        Assert.Equal($$"""{"leaderBoardItem":{"score":1200,"leaderboardID":3,"deviceID":"dev1","userName":"Mira"},"hash":"{{hash}}"}""", body);
        Assert.Equal("https://scores.example/api/LeaderBoard", request.GetPutDataRequestUri());
        Assert.Equal("https://scores.example/api/LeaderBoard?itemCount=10&idLeaderboard=3", request.GetMultipleDataRequestUri(10, 3));
        // The name is escaped for the query; a bare ampersand would end the userName value after
        // "Mira ".
        Assert.Equal("https://scores.example/api/LeaderBoard/UserRank?deviceID=dev1&userName=Mira%20%26%20Jo", request.GetSingleDataRequestUri("Mira & Jo", "dev1"));
    }

    /// <summary>
    /// Each row differs from the reference item (100, dev1, Mira) in exactly one part, so a digest
    /// that left that part out would fail its row.
    /// </summary>
    [Theory]
    [InlineData(101, "dev1", "Mira")]
    [InlineData(100, "dev2", "Mira")]
    [InlineData(100, "dev1", "Mirb")]
    public void TheDigestChangesWithEveryPartOfTheItem(int score, string device, string user)
    {
        var reference = LeaderboardDigest.Compute(100, "dev1", "Mira", BoardWorld.Key);
        var other = LeaderboardDigest.Compute(score, device, user, BoardWorld.Key);
        Assert.NotEqual(reference, other);
        Assert.Matches(Hex(), other);
        // The digest is written in lower case, but checking one accepts upper case too.
        Assert.True(LeaderboardDigest.Verify(score, device, user, BoardWorld.Key, other.ToUpperInvariant()));
        // A digest that is well formed but belongs to another item has to be refused.
        Assert.False(LeaderboardDigest.Verify(100, "dev1", "Mira", BoardWorld.Key, other));
    }

    [Fact]
    public void TheDigestIsMd5OfTheUtf16TextWithTheKey()
    {
        // The digest of "7dU" + the key, worked out by hand from the protocol's definition.
        var bytes = System.Text.Encoding.Unicode.GetBytes("7dU" + "k");
#pragma warning disable CA5351
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351
        Assert.Equal(expected, LeaderboardDigest.Compute(7, "d", "U", "k"));
    }

    [Fact]
    public void FourServerItemsFillFourRowsAndHighlightTheOwnEntries()
    {
        using var w = new BoardWorld();
        w.Transport.Respond(BoardWorld.PutUrl, BoardWorld.Json(new PutResponse { ResponseType = "success" }));
        w.Transport.Respond(BoardWorld.TopUrl(1), BoardWorld.Items(("Ada", 90), ("Mira", 80), ("Bo", 70), ("Mira", 60)));

        w.SaveAndShow("Mira", 80);

        Assert.True(w.Board.HasConnection);
        // Both entries named Mira are highlighted, also the one with 60, so the match goes by name
        // and not by the score just saved.
        Assert.Equal(
            [("1", "Ada", "90", false), ("2", "Mira", "80", true), ("3", "Bo", "70", false), ("4", "Mira", "60", true)],
            w.VisibleRows());
        // The panel has ten rows whatever the answer holds; the six without an item are inactive
        // and left out of VisibleRows.
        Assert.Equal(10, w.Board.Rows.Count);
        Assert.Equal(["success"], w.Responses);
        Assert.False(w.Board.LoadingGO!.ActiveSelf);
        Assert.True(w.Board.BackgroundGO!.ActiveSelf);
        Assert.Equal("80", w.Board.LocalEntryScore!.Score!.Content);
    }

    [Theory]
    [InlineData("an HTML page for the scores")]
    [InlineData("no service at all")]
    [InlineData("a refused submission")]
    [InlineData("an unreadable answer to the submission")]
    public void WithoutTheServiceTheBoardShowsTheLocalScores(string fault)
    {
        using var w = new BoardWorld();
        // The case "no service at all" has no branch: nothing is registered, so the transport has
        // no answer for any request.
        switch (fault)
        {
            case "an HTML page for the scores":
                w.Transport.Respond(BoardWorld.PutUrl, BoardWorld.Json(new PutResponse { ResponseType = "success" }));
                // A page sent with a good status, as a proxy may do. The submission succeeds here
                // and the fetch of the scores is what fails.
                w.Transport.Respond(BoardWorld.TopUrl(1), FakeResponse.Ok("<!DOCTYPE html><html>proxy</html>"u8.ToArray()));
                break;
            case "a refused submission":
                w.Transport.Respond(BoardWorld.PutUrl, BoardWorld.Json(new PutResponse { ResponseType = "invalid_hash", Message = "no" }, 403));
                break;
            case "an unreadable answer to the submission":
                w.Transport.Respond(BoardWorld.PutUrl, FakeResponse.Ok("{not json"u8.ToArray()));
                break;
        }

        using var log = new LogCapture();
        w.Board.SaveNewScore("Mira", 5);
        w.World.TickUntil(() => !w.Board.IsSaving, "the first save");
        w.Board.SaveNewScore("Mira", 20);
        w.World.TickUntil(() => !w.Board.IsSaving, "the second save");
        w.SaveAndShow("Mira", 10);

        Assert.False(w.Board.HasConnection);
        Assert.Contains("LoadLocalHighscores", log.Lines);
        // Saved as 5, 20, 10 and shown from the highest down. Local rows are not highlighted,
        // although they are the player's own.
        Assert.Equal([("1", "Mira", "20", false), ("2", "Mira", "10", false), ("3", "Mira", "5", false)], w.VisibleRows());
        // The response event carries the service's responseType, even from a refusal. Without a
        // readable answer it is still raised, with no text.
        var expected = fault switch
        {
            "a refused submission" => "invalid_hash",
            "an HTML page for the scores" => "success",
            _ => string.Empty,
        };
        // Three saves and one show give a single response, so saving alone submits nothing.
        Assert.Equal([expected], w.Responses);
        if (fault == "an HTML page for the scores")
        {
            Assert.True(log.Has(LogLevel.Error, "GetMultipleDataRequest Failed: HTML returned"));
        }
    }

    [Fact]
    public void AShowDuringTheSaveWaitsForItAndThenShows()
    {
        using var w = new BoardWorld();
        w.Transport.Respond(BoardWorld.PutUrl, BoardWorld.Json(new PutResponse { ResponseType = "success" }));
        w.Transport.Respond(BoardWorld.TopUrl(2), BoardWorld.Items(("Mira", 30)));
        using var log = new LogCapture();

        w.Board.SaveNewScore("Mira", 30);
        // No tick lies between the two calls, so the save cannot have been completed on the main
        // thread yet.
        w.Board.ShowLeaderboard(2);

        Assert.True(log.Has(LogLevel.Error, "waiting to save first!"));
        Assert.Equal(0, w.Shown);
        w.World.TickUntil(() => w.Shown == 1, "the board after the save");
        Assert.Contains("<color=blue>trying to invoke showing event!</color>", log.Lines);
        // The highlighted row can only come from the answer for board 2, so the delayed show kept
        // the number it was asked for.
        Assert.Equal([("1", "Mira", "30", true)], w.VisibleRows());
    }

    [Fact]
    public void ShowingTheBoardAgainDoesNotSendTheSameScoreTwice()
    {
        using var w = new BoardWorld();
        w.Transport.Respond(BoardWorld.PutUrl, BoardWorld.Json(new PutResponse { ResponseType = "success" }));
        w.Transport.Respond(BoardWorld.TopUrl(1), BoardWorld.Items(("Mira", 30)));

        w.SaveAndShow("Mira", 30);
        w.Board.HideLeaderboard();
        // The second show fetches the scores again but has no unsent score, so the submission URL
        // is still requested once in all.
        w.Show();
        Assert.Single(w.Transport.Requested, BoardWorld.PutUrl);
        Assert.True(w.Board.HasConnection);

        // A new score while the board is up: it refreshes itself, sending the new score once.
        w.Board.SaveNewScore("Mira", 31);
        // Shown was 1 after the first show and 2 after the second. The third comes without a call
        // to show the board.
        w.World.TickUntil(() => w.Shown == 3, "the board to refresh");
        Assert.Equal(2, w.Transport.Requested.Count(u => u == BoardWorld.PutUrl));
    }

    [Fact]
    public void AnEmptyNameOnAnUnknownDeviceSavesAsTheDefaultPlayer()
    {
        using var w = new BoardWorld(deviceName: "<unknown>");
        w.Board.SaveNewScore("", 12);
        w.World.TickUntil(() => !w.Board.IsSaving, "the save");

        Assert.Equal("DefaultPlayer", w.Board.LocalEntryScore!.PlayerName!.Content);
        // The file is checked as well as the row, since the fallback name has to be what is
        // stored, both with the score and as the local player.
        Assert.True(LeaderboardSavedData.TryDecode(File.ReadAllBytes(w.SavePath), out var scores, out var name, out var device, out _));
        Assert.Equal([new ScoreData("DefaultPlayer", 12)], scores);
        Assert.Equal(("DefaultPlayer", BoardWorld.DeviceId), (name, device));
    }

    [Fact]
    public void HidingLeavesNothingOfTheBoardShownAndSaysSo()
    {
        using var w = new BoardWorld(withService: false);
        var hidden = new List<bool>();
        w.Board.HideEvent.AddListener(hidden.Add);
        w.SaveAndShow("Mira", 3);
        w.Board.HideLeaderboard();

        // One event in all, and its argument is false, as it tells the new visibility.
        Assert.Equal([false], hidden);
        Assert.All(
            new[] { w.Board.BackgroundGO, w.Board.TitleGO, w.Board.LoadingGO, w.Board.ScoresGO, w.Board.LocalEntryScore!.SceneObject },
            o => Assert.False(o!.ActiveSelf));
    }

    /// <summary>
    /// The text is a JSON array of name and score, or of the score alone. In the second case the
    /// name is the device name, which BoardWorld sets by default.
    /// </summary>
    [Theory]
    [InlineData("SaveNewScore", "[\"Lu\", \"44\"]", "Lu", "44")]
    [InlineData("SaveNewScore", "[\"45\"]", "Bench PC", "45")]
    public void ContentReachesTheEntryPointsByMessage(string message, string text, string name, string score)
    {
        using var w = new BoardWorld(withService: false);
        Assert.True(w.Board.SceneObject.SendMessage(message, text));
        w.World.TickUntil(() => !w.Board.IsSaving, "the save");
        Assert.Equal((name, score), (w.Board.LocalEntryScore!.PlayerName!.Content, w.Board.LocalEntryScore.Score!.Content));

        Assert.True(w.Board.SceneObject.SendMessage("ShowLeaderboard", "4"));
        w.World.TickUntil(() => w.Shown == 1, "the board");
        Assert.True(w.Board.SceneObject.SendMessage("HideLeaderboard"));
        Assert.False(w.Board.IsShowRequested);
    }

    [Fact]
    public void AMalformedMessageDoesNothingButSaySo()
    {
        using var w = new BoardWorld(withService: false);
        using var log = new LogCapture();
        // Three items fit neither form, and "first" below is no board number. Both have to be
        // logged with the same prefix and leave no save or show pending.
        w.Board.SceneObject.SendMessage("SaveNewScore", "[\"a\", \"b\", \"c\"]");
        w.Board.SceneObject.SendMessage("ShowLeaderboard", "first");
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("[Leaderboard] jsonString malformed: ", StringComparison.Ordinal)));
        Assert.False(w.Board.IsSaving);
        Assert.False(w.Board.IsShowRequested);
    }

    [Fact]
    public void AnswersAreReadAsTheServiceWritesThem()
    {
        var single = LeaderboardServerRequest.Parse<GetRequestSingle>("""{"responseType":"success","data":{"score":50,"rank":3}}""");
        Assert.Equal((50, 3), (single!.Data!.Score, single.Data.Rank));
        // Cut-off JSON gives null instead of an exception, so callers have to check the result.
        Assert.Null(LeaderboardServerRequest.Parse<PutResponse>("[1,2"));
        Assert.Null(LeaderboardServerRequest.Parse<PutResponse>(""));
        var text = JsonSerializer.Serialize(new DataItem { LeaderBoardItemId = 1, Score = 2, Time = "t", LeaderBoardId = 3, UserName = "u", DeviceId = "d" });
        // The spelling differs from the submission: leaderBoardId and deviceId here, leaderboardID
        // and deviceID there. Renaming for consistency would break one of the two.
        Assert.Equal("""{"leaderBoardItemId":1,"score":2,"time":"t","leaderBoardId":3,"userName":"u","deviceId":"d"}""", text);
    }

    /// <summary>
    /// An MD5 digest is 16 bytes, hence 32 hex digits; upper case does not match.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Hex();
}
