/*
 * Keeps analytics hits in a SQLite file and answers questions about them. OpenAsync is the way in:
 * it prepares the journal mode and the schema before it hands out a store, so the other methods
 * can count on the table being there. AddAsync, CountsAsync and HitsAsync share only the data
 * source, and each opens and closes a connection of its own. Repeats are recognised by the
 * database through a unique index, not by a lookup in code. Disposing the store closes the source,
 * after which none of these methods may be called.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Korvane.Tools.Databases;

namespace Korvane.Tools.Analytics;

/// <summary>
/// The hits a collector received, in a SQLite file: one row per hit, the fields the
/// application's analytics set in columns of their own and the whole hit beside them. A hit is
/// kept once: the same hit id ("&amp;z=") from the same client again (a hit sent again after a
/// crash, or after an answer that was lost) is counted as a repeat and not stored.
/// </summary>
internal sealed class HitStore : IAsyncDisposable
{
    /// <summary>
    /// The unique index on client_id and hit_id is the conflict target AddAsync names, so the two
    /// must change together. The lengths of the id and type columns match the limits Hit.Parse
    /// enforces, and hit_time is indexed for the range filter in CountsAsync.
    /// </summary>
    public static readonly IReadOnlyList<Migration> Migrations =
    [
        new(1, "hits",
            "CREATE TABLE analytics_hits (id {identity}, received_at BIGINT NOT NULL, hit_time BIGINT NOT NULL, tracking_id VARCHAR(64) NOT NULL, client_id VARCHAR(64) NOT NULL, hit_id VARCHAR(64) NOT NULL, " +
            "hit_type VARCHAR(32) NOT NULL, category TEXT, action TEXT, label TEXT, value BIGINT, screen TEXT, description TEXT, fatal INTEGER, non_interaction INTEGER NOT NULL, app_name TEXT, app_version TEXT, payload TEXT NOT NULL)",
            "CREATE UNIQUE INDEX ux_analytics_hits_once ON analytics_hits (client_id, hit_id)",
            "CREATE INDEX ix_analytics_hits_time ON analytics_hits (hit_time)"),
    ];

    private readonly DbDataSource _source;

    private HitStore(DbDataSource source, string path)
    {
        _source = source;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Creates the store and brings its file up to date; the connection used for that is closed on
    /// return. The path is made absolute, so a later change of the working directory does not alter
    /// what Path reports.
    /// </summary>
    public static async Task<HitStore> OpenAsync(string path, CancellationToken token = default)
    {
        var full = System.IO.Path.GetFullPath(path);
        var store = new HitStore(SqlDialect.SqliteFile(full), full);
        await using var connection = await SqlDialect.Sqlite.OpenAsync(store._source, token).ConfigureAwait(false);
        await using (var wal = connection.CreateCommand())
        {
            // Write-ahead logging lets a report read the file while a collector is writing to it.
            wal.CommandText = "PRAGMA journal_mode = WAL";
            await wal.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }

        await SchemaMigrator.MigrateAsync(connection, SqlDialect.Sqlite, Migrations, token).ConfigureAwait(false);
        return store;
    }

    /// <summary>Stores the hits in one transaction: how many were new and how many were repeats.</summary>
    public async Task<(int Added, int Repeated)> AddAsync(IReadOnlyList<Hit> hits, DateTimeOffset received, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(hits);
        await using var connection = await SqlDialect.Sqlite.OpenAsync(_source, token).ConfigureAwait(false);
        // Leaving without the commit below, by an exception or a cancellation, rolls back the
        // whole list, so a batch is stored completely or not at all.
        await using var transaction = await connection.BeginTransactionAsync(token).ConfigureAwait(false);
        var added = 0;
        foreach (var hit in hits)
        {
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            // A hit whose client and hit id are already stored is passed over without an error and
            // affects no row, which is how repeats are told from new hits.
            command.CommandText =
                "INSERT INTO analytics_hits (received_at, hit_time, tracking_id, client_id, hit_id, hit_type, category, action, label, value, screen, description, fatal, non_interaction, app_name, app_version, payload) " +
                "VALUES (@received, @time, @tid, @cid, @hid, @type, @category, @action, @label, @value, @screen, @description, @fatal, @ni, @an, @av, @payload) " +
                "ON CONFLICT (client_id, hit_id) DO NOTHING";
            var at = received.ToUnixTimeMilliseconds();
            SchemaMigrator.Add(command, "@received", at);
            // The time the hit was made is the time received less its wait in the sender's queue:
            // received at 1,000,000 ms with a queue time of 5,000 gives 995,000. A missing or
            // negative queue time counts as 0, so no hit lies after its arrival.
            SchemaMigrator.Add(command, "@time", at - Math.Max(0, hit.QueueTime ?? 0));
            SchemaMigrator.Add(command, "@tid", hit.TrackingId);
            SchemaMigrator.Add(command, "@cid", hit.ClientId);
            // A hit without an id gets a random one, as the column must not be null. Two such hits
            // therefore both count as new, even when their text is the same.
            SchemaMigrator.Add(command, "@hid", hit.HitId ?? "r" + RandomNumberGenerator.GetHexString(24, lowercase: true));
            SchemaMigrator.Add(command, "@type", hit.HitType);
            SchemaMigrator.Add(command, "@category", hit.Field("ec"));
            SchemaMigrator.Add(command, "@action", hit.Field("ea"));
            SchemaMigrator.Add(command, "@label", hit.Field("el"));
            // A value that is missing or not a whole number is stored as null; the text as sent
            // remains in the payload.
            SchemaMigrator.Add(command, "@value", long.TryParse(hit.Field("ev"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);
            SchemaMigrator.Add(command, "@screen", hit.Field("cd"));
            SchemaMigrator.Add(command, "@description", hit.Field("exd"));
            // Three states are kept: null when the field was not sent, 1 for "1" and 0 for
            // anything else. The non-interaction column below has two, since it must not be null.
            SchemaMigrator.Add(command, "@fatal", hit.Field("exf") is { } f ? (f == "1" ? 1 : 0) : null);
            SchemaMigrator.Add(command, "@ni", hit.Field("ni") == "1" ? 1 : 0);
            SchemaMigrator.Add(command, "@an", hit.Field("an"));
            SchemaMigrator.Add(command, "@av", hit.Field("av"));
            SchemaMigrator.Add(command, "@payload", hit.Payload);
            // Adds 1 for an inserted row and 0 for a repeat.
            added += await command.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }

        await transaction.CommitAsync(token).ConfigureAwait(false);
        // With 5 hits of which 2 were known, this gives 3 and 2. A hit that occurs twice within
        // the list counts once as added and once as repeated.
        return (added, hits.Count - added);
    }

    /// <summary>Hits per day (UTC, of when they were made) and event (an event hit's category, otherwise its type), oldest day first.</summary>
    public async Task<List<(string Day, string Event, long Hits)>> CountsAsync(int? lastDays = null, CancellationToken token = default)
    {
        await using var connection = await SqlDialect.Sqlite.OpenAsync(_source, token).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // hit_time is in milliseconds and strftime expects seconds, hence the division. Event hits
        // without a category come out under an empty name, so reading the second column as a
        // string below never meets a null.
        command.CommandText =
            "SELECT strftime('%Y-%m-%d', hit_time / 1000, 'unixepoch') AS day, CASE hit_type WHEN 'event' THEN COALESCE(category, '') ELSE hit_type END AS event, COUNT(*) " +
            "FROM analytics_hits WHERE hit_time >= @since GROUP BY day, event ORDER BY day, event";
        // The range starts at midnight UTC and includes today: 3 days go back to midnight two days
        // ago, 1 day to today's. Without a limit the lowest long lets every row through, so one
        // statement serves both cases.
        SchemaMigrator.Add(command, "@since", lastDays is { } days ? new DateTimeOffset(DateTime.UtcNow.Date.AddDays(1 - days), TimeSpan.Zero).ToUnixTimeMilliseconds() : long.MinValue);
        var rows = new List<(string, string, long)>();
        await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
        while (await reader.ReadAsync(token).ConfigureAwait(false))
        {
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return rows;
    }

    /// <summary>Every stored hit's type, category, action, label and value, in the order received (for checks).</summary>
    public async Task<List<(string Type, string? Category, string? Action, string? Label, long? Value, string? Screen)>> HitsAsync(CancellationToken token = default)
    {
        await using var connection = await SqlDialect.Sqlite.OpenAsync(_source, token).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // The id grows with each insert, which gives the order of storing and not that of
        // hit_time. The column order must match the ordinals read below.
        command.CommandText = "SELECT hit_type, category, action, label, value, screen FROM analytics_hits ORDER BY id";
        var rows = new List<(string, string?, string?, string?, long?, string?)>();
        await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
        while (await reader.ReadAsync(token).ConfigureAwait(false))
        {
            rows.Add((reader.GetString(0), Text(reader, 1), Text(reader, 2), Text(reader, 3), reader.IsDBNull(4) ? null : reader.GetInt64(4), Text(reader, 5)));
        }

        return rows;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>
    /// Checks for null first, because GetString cannot return one for a NULL column.
    /// </summary>
    private static string? Text(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
