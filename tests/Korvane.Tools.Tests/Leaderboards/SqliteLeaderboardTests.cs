/*
 * Runs the shared leaderboard cases on a SQLite file in a temporary folder. InitializeAsync gives
 * each test a new file and a new suite, and the tests hand over to the suite's methods.
 */
using Korvane.Tools.Leaderboards;

namespace Korvane.Tools.Tests.Leaderboards;

/// <summary>The leaderboard end to end on the embedded database.</summary>
public sealed class SqliteLeaderboardTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private LeaderboardSuite _suite = null!;

    public async Task InitializeAsync() => _suite = await LeaderboardSuite.StartAsync(() => ScoreStore.OpenSqliteAsync(_folder.File("scores.db")));

    public async Task DisposeAsync()
    {
        // The suite closes the database first; on some systems a file that is still open cannot be
        // deleted with its folder.
        await _suite.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public Task SubmitsAndShowsTheTopTenWithTheOwnRank() => _suite.SubmitsAndShowsTheTopTenWithTheOwnRank();

    [Fact]
    public Task AWrongDigestIsRefusedAndTheBoardShowsTheLocalScores() => _suite.AWrongDigestIsRefusedAndTheBoardShowsTheLocalScores();

    [Fact]
    public Task OfflineTheBoardShowsTheLocalScores() => _suite.OfflineTheBoardShowsTheLocalScores();

    [Theory]
    [MemberData(nameof(LeaderboardSuite.Refusals), MemberType = typeof(LeaderboardSuite))]
    public Task RefusesAndSaysWhy(string fault, int status, string responseType) => _suite.RefusesAndSaysWhy(fault, status, responseType);

    [Fact]
    public Task ReadsArePagedOrderedAndBounded() => _suite.ReadsArePagedOrderedAndBounded();

    [Fact]
    public Task ConcurrentSubmissionsAreRecordedOnce() => _suite.ConcurrentSubmissionsAreRecordedOnce();

    [Fact]
    public async Task ReopeningTheDatabaseKeepsItsScoresAndSchema()
    {
        await _suite.FillAsync(2);
        // Opens the file a second time beside the suite's own store; creating the tables again
        // must not lose the fifteen entries.
        await using var again = await ScoreStore.OpenSqliteAsync(_folder.File("scores.db"));
        Assert.Equal(15, await again.CountAsync(2));
    }
}
