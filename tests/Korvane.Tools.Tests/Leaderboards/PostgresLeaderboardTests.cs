/*
 * Runs the shared leaderboard cases against a PostgreSQL server that the class fixture provides.
 * Before each test InitializeAsync starts a suite on a schema of its own, and DisposeAsync takes
 * both down again. Where no server is available the suite is never created.
 */
using Korvane.Tools.Leaderboards;
using Korvane.Tools.Tests.Databases;

namespace Korvane.Tools.Tests.Leaderboards;

/// <summary>The same cases as <see cref="SqliteLeaderboardTests"/>, on PostgreSQL (see <see cref="PostgresServer"/>).</summary>
public sealed class PostgresLeaderboardTests : IAsyncLifetime, IClassFixture<PostgresFixture>
{
    private readonly PostgresFixture _postgres;
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a fresh schema name and its counts
    /// start from zero.
    /// </summary>
    private readonly string _schema = "t_" + Guid.NewGuid().ToString("N");
    private LeaderboardSuite? _suite;
    private string _connection = string.Empty;

    public PostgresLeaderboardTests(PostgresFixture postgres) => _postgres = postgres;

    private LeaderboardSuite Suite => _suite!;

    public async Task InitializeAsync()
    {
        // Without a server _suite stays null, which DisposeAsync checks before it drops anything.
        if (PostgresServer.Unavailable is not null)
        {
            return;
        }

        _connection = _postgres.Server.WithSchema(_schema);
        _suite = await LeaderboardSuite.StartAsync(() => ScoreStore.OpenPostgresAsync(_connection));
    }

    public async Task DisposeAsync()
    {
        if (_suite is not null)
        {
            // The suite closes its store before the schema under it is dropped.
            await _suite.DisposeAsync();
            _postgres.Server.DropSchema(_schema);
        }
    }

    [PostgresFact]
    public Task SubmitsAndShowsTheTopTenWithTheOwnRank() => Suite.SubmitsAndShowsTheTopTenWithTheOwnRank();

    [PostgresFact]
    public Task AWrongDigestIsRefusedAndTheBoardShowsTheLocalScores() => Suite.AWrongDigestIsRefusedAndTheBoardShowsTheLocalScores();

    [PostgresFact]
    public Task OfflineTheBoardShowsTheLocalScores() => Suite.OfflineTheBoardShowsTheLocalScores();

    [PostgresTheory]
    [MemberData(nameof(LeaderboardSuite.Refusals), MemberType = typeof(LeaderboardSuite))]
    public Task RefusesAndSaysWhy(string fault, int status, string responseType) => Suite.RefusesAndSaysWhy(fault, status, responseType);

    [PostgresFact]
    public Task ReadsArePagedOrderedAndBounded() => Suite.ReadsArePagedOrderedAndBounded();

    [PostgresFact]
    public Task ConcurrentSubmissionsAreRecordedOnce() => Suite.ConcurrentSubmissionsAreRecordedOnce();

    [PostgresFact]
    public async Task ReopeningTheDatabaseKeepsItsScoresAndSchema()
    {
        await Suite.FillAsync(2);
        // The same connection string leads to the same schema, opened a second time while the
        // suite's store is still open; the fifteen scores must survive that.
        await using var again = await ScoreStore.OpenPostgresAsync(_connection);
        Assert.Equal(15, await again.CountAsync(2));
    }
}
