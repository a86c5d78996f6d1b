using System.Data.Common;
using System.Globalization;
using Korvane.Leaderboards;
using Korvane.Tools.Databases;

namespace Korvane.Tools.Leaderboards;

/// <summary>
/// The leaderboard service's scores, in SQLite or PostgreSQL with the same schema and queries.
/// Every submission is one entry; the same score of the same player on the same board is kept
/// once (a second one is a replay). A board's best entries come straight off an index in score
/// order, so the top ten of a million entries costs the same as of ten.
/// </summary>
internal sealed class ScoreStore : IAsyncDisposable
{
    public static readonly IReadOnlyList<Migration> Migrations =
    [
        new(1, "scores",
            "CREATE TABLE leaderboard_scores (id {identity}, leaderboard_id INTEGER NOT NULL, device_id VARCHAR(128) NOT NULL, user_name VARCHAR(64) NOT NULL, score INTEGER NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE UNIQUE INDEX ux_leaderboard_scores_entry ON leaderboard_scores (leaderboard_id, device_id, user_name, score)",
            "CREATE INDEX ix_leaderboard_scores_board ON leaderboard_scores (leaderboard_id, score DESC, id)",
            "CREATE INDEX ix_leaderboard_scores_player ON leaderboard_scores (device_id, user_name, id)"),
    ];

    private readonly DbDataSource _source;

    // SQLite takes one writer at a time: writers of this process queue here rather than in
    // SQLite's busy handler, whose sleeps made the slowest submissions wait hundreds of ms.
    private readonly SemaphoreSlim? _writer;

    private ScoreStore(DbDataSource source, SqlDialect dialect, string description)
    {
        _source = source;
        _writer = dialect == SqlDialect.Sqlite ? new SemaphoreSlim(1, 1) : null;
        Dialect = dialect;
        Description = description;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the scores are, for messages: a file, or a server and database (never a password).</summary>
    public string Description { get; }

    public static async Task<ScoreStore> OpenSqliteAsync(string path, CancellationToken token = default)
    {
        var store = new ScoreStore(SqlDialect.SqliteFile(path), SqlDialect.Sqlite, "SQLite file " + Path.GetFullPath(path));
        await using (var connection = await store.OpenAsync(token).ConfigureAwait(false))
        {
            await using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL";
            await wal.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }

        await store.MigrateAsync(token).ConfigureAwait(false);
        return store;
    }

    public static async Task<ScoreStore> OpenPostgresAsync(string connectionString, CancellationToken token = default)
    {
        var store = new ScoreStore(SqlDialect.PostgresServer(connectionString), SqlDialect.Postgres, "PostgreSQL " + SqlDialect.DescribePostgres(connectionString));
        await store.MigrateAsync(token).ConfigureAwait(false);
        return store;
    }

    /// <summary>Records one entry; its id, or null when the same entry is there already.</summary>
    public async Task<long?> AddAsync(LeaderboardItem item, DateTimeOffset time, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_writer is not null)
        {
            await _writer.WaitAsync(token).ConfigureAwait(false);
        }

        try
        {
            await using var connection = await OpenAsync(token).ConfigureAwait(false);

            // In a transaction of its own, so that waiting for the database happens when it
            // begins and never in its commit. A repeat of an entry breaks the unique index; an
            // insert that neither adds the row nor says why is a failure, never a repeat.
            await using var transaction = await connection.BeginTransactionAsync(token).ConfigureAwait(false);
            object? id;
            try
            {
                await using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                insert.CommandText =
                    "INSERT INTO leaderboard_scores (leaderboard_id, device_id, user_name, score, created_at) VALUES (@board, @device, @user, @score, @time) RETURNING id";
                AddEntry(insert, item);
                SchemaMigrator.Add(insert, "@time", time.ToUnixTimeMilliseconds());
                id = await insert.ExecuteScalarAsync(token).ConfigureAwait(false);
            }
            catch (DbException e) when (IsUniqueViolation(e))
            {
                await transaction.RollbackAsync(token).ConfigureAwait(false);
                return null;
            }

            if (id is null or DBNull)
            {
                await using var check = connection.CreateCommand();
                check.Transaction = transaction;
                check.CommandText = "SELECT id FROM leaderboard_scores WHERE leaderboard_id = @board AND device_id = @device AND user_name = @user AND score = @score";
                AddEntry(check, item);
                id = await check.ExecuteScalarAsync(token).ConfigureAwait(false)
                    ?? throw new InvalidOperationException("The database neither recorded the entry nor refused it");
            }

            await transaction.CommitAsync(token).ConfigureAwait(false);
            return Convert.ToInt64(id, CultureInfo.InvariantCulture);
        }
        finally
        {
            _writer?.Release();
        }
    }

    /// <summary>The board's entries from <paramref name="offset"/> on, best first (earlier first among equal scores).</summary>
    public async Task<List<DataItem>> TopAsync(int leaderboardId, int count, int offset = 0, CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT id, score, created_at, leaderboard_id, user_name, device_id FROM leaderboard_scores " +
            "WHERE leaderboard_id = @board ORDER BY score DESC, id ASC LIMIT @count OFFSET @offset";
        SchemaMigrator.Add(command, "@board", leaderboardId);
        SchemaMigrator.Add(command, "@count", count);
        SchemaMigrator.Add(command, "@offset", offset);
        var items = new List<DataItem>(count);
        await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
        while (await reader.ReadAsync(token).ConfigureAwait(false))
        {
            items.Add(new DataItem
            {
                LeaderBoardItemId = reader.GetInt64(0),
                Score = reader.GetInt32(1),
                Time = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
                LeaderBoardId = reader.GetInt32(3),
                UserName = reader.GetString(4),
                DeviceId = reader.GetString(5),
            });
        }

        return items;
    }

    /// <summary>
    /// A player's best score and its rank (1 + the entries above it) on a board: the one given, or
    /// the board of the player's latest entry; null when the player has no entry there.
    /// </summary>
    public async Task<GetDataSingle?> RankAsync(string deviceId, string userName, int? leaderboardId, CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token).ConfigureAwait(false);
        if (leaderboardId is null)
        {
            await using var latest = connection.CreateCommand();
            latest.CommandText = "SELECT leaderboard_id FROM leaderboard_scores WHERE device_id = @device AND user_name = @user ORDER BY id DESC LIMIT 1";
            SchemaMigrator.Add(latest, "@device", deviceId);
            SchemaMigrator.Add(latest, "@user", userName);
            var board = await latest.ExecuteScalarAsync(token).ConfigureAwait(false);
            if (board is null or DBNull)
            {
                return null;
            }

            leaderboardId = Convert.ToInt32(board, CultureInfo.InvariantCulture);
        }

        await using var best = connection.CreateCommand();
        best.CommandText = "SELECT MAX(score) FROM leaderboard_scores WHERE leaderboard_id = @board AND device_id = @device AND user_name = @user";
        SchemaMigrator.Add(best, "@board", leaderboardId.Value);
        SchemaMigrator.Add(best, "@device", deviceId);
        SchemaMigrator.Add(best, "@user", userName);
        var score = await best.ExecuteScalarAsync(token).ConfigureAwait(false);
        if (score is null or DBNull)
        {
            return null;
        }

        await using var above = connection.CreateCommand();
        above.CommandText = "SELECT COUNT(*) FROM leaderboard_scores WHERE leaderboard_id = @board AND score > @score";
        SchemaMigrator.Add(above, "@board", leaderboardId.Value);
        SchemaMigrator.Add(above, "@score", Convert.ToInt32(score, CultureInfo.InvariantCulture));
        var count = Convert.ToInt64(await above.ExecuteScalarAsync(token).ConfigureAwait(false), CultureInfo.InvariantCulture);
        return new GetDataSingle { Score = Convert.ToInt32(score, CultureInfo.InvariantCulture), Rank = (int)Math.Min(int.MaxValue, count + 1) };
    }

    /// <summary>How many entries a board holds (every board when null).</summary>
    public async Task<long> CountAsync(int? leaderboardId = null, CancellationToken token = default)
    {
        await using var connection = await OpenAsync(token).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = leaderboardId is null
            ? "SELECT COUNT(*) FROM leaderboard_scores"
            : "SELECT COUNT(*) FROM leaderboard_scores WHERE leaderboard_id = @board";
        if (leaderboardId is { } board)
        {
            SchemaMigrator.Add(command, "@board", board);
        }

        return Convert.ToInt64(await command.ExecuteScalarAsync(token).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>Adds many entries in one transaction (filling a board for benchmarks and tests); entries already there are skipped.</summary>
    public async Task BulkAddAsync(IEnumerable<LeaderboardItem> items, DateTimeOffset time, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(items);
        await using var connection = await OpenAsync(token).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(token).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            "INSERT INTO leaderboard_scores (leaderboard_id, device_id, user_name, score, created_at) VALUES (@board, @device, @user, @score, @time) " +
            "ON CONFLICT (leaderboard_id, device_id, user_name, score) DO NOTHING";
        var board = Parameter(command, "@board");
        var device = Parameter(command, "@device");
        var user = Parameter(command, "@user");
        var score = Parameter(command, "@score");
        var at = Parameter(command, "@time");
        foreach (var item in items)
        {
            board.Value = item.LeaderboardId;
            device.Value = item.DeviceId;
            user.Value = item.UserName;
            score.Value = item.Score;
            at.Value = time.ToUnixTimeMilliseconds();
            await command.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }

        await transaction.CommitAsync(token).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync()
    {
        _writer?.Dispose();
        return _source.DisposeAsync();
    }

    private static void AddEntry(DbCommand command, LeaderboardItem item)
    {
        SchemaMigrator.Add(command, "@board", item.LeaderboardId);
        SchemaMigrator.Add(command, "@device", item.DeviceId);
        SchemaMigrator.Add(command, "@user", item.UserName);
        SchemaMigrator.Add(command, "@score", item.Score);
    }

    /// <summary>The unique index refused a row: SQLite's constraint error 2067, PostgreSQL's 23505.</summary>
    private static bool IsUniqueViolation(DbException e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException sqlite => sqlite.SqliteExtendedErrorCode == 2067,
        Npgsql.PostgresException postgres => postgres.SqlState == "23505",
        _ => false,
    };

    private static DbParameter Parameter(DbCommand command, string name)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        command.Parameters.Add(parameter);
        return parameter;
    }

    private Task<DbConnection> OpenAsync(CancellationToken token) => Dialect.OpenAsync(_source, token);

    private async Task MigrateAsync(CancellationToken token)
    {
        await using var connection = await OpenAsync(token).ConfigureAwait(false);
        await SchemaMigrator.MigrateAsync(connection, Dialect, Migrations, token).ConfigureAwait(false);
    }
}
