/*
 * Applies numbered schema steps to a database and keeps count of them in a table of its own.
 * MigrateAsync creates that table if needed, reads the highest recorded version, refuses a
 * database ahead of the given list, and then runs the later steps in ascending order. Progress is
 * judged by that highest number alone, so new steps need numbers above it to be run. Nothing here
 * opens the connection; it has to be open when passed in.
 */
using System.Data.Common;

namespace Korvane.Tools.Databases;

/// <summary>
/// Brings a database to the newest schema: the steps not yet recorded in
/// <c>schema_migrations</c> run in order, each in its own transaction together with its record,
/// so that a step is either wholly applied or not at all. The same steps serve both dialects.
/// </summary>
internal static class SchemaMigrator
{
    public static async Task<int> MigrateAsync(DbConnection connection, SqlDialect dialect, IReadOnlyList<Migration> migrations, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(dialect);
        ArgumentNullException.ThrowIfNull(migrations);
        await ExecuteAsync(connection, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name VARCHAR(200) NOT NULL, applied_at BIGINT NOT NULL)", token).ConfigureAwait(false);
        var current = await CurrentAsync(connection, token).ConfigureAwait(false);
        // An empty list counts as version 0, because Max throws on an empty sequence of numbers.
        var newest = migrations.Count == 0 ? 0 : migrations.Max(m => m.Version);
        if (current > newest)
        {
            throw new InvalidOperationException($"The database's schema is version {current}, newer than this program knows ({newest}); use a newer program.");
        }

        // With version 2 recorded and steps listed as 4, 1, 3, this runs 3 and then 4. OrderBy
        // reads the whole filtered sequence before the first step runs, so changing current inside
        // the loop does not disturb the filter.
        foreach (var migration in migrations.Where(m => m.Version > current).OrderBy(m => m.Version))
        {
            await using var transaction = await connection.BeginTransactionAsync(token).ConfigureAwait(false);
            foreach (var statement in migration.Statements)
            {
                await ExecuteAsync(connection, transaction, statement.Replace("{identity}", dialect.IdentityColumn, StringComparison.Ordinal), token).ConfigureAwait(false);
            }

            await using (var record = connection.CreateCommand())
            {
                record.Transaction = transaction;
                record.CommandText = "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @time)";
                Add(record, "@version", migration.Version);
                Add(record, "@name", migration.Name);
                Add(record, "@time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                await record.ExecuteNonQueryAsync(token).ConfigureAwait(false);
            }

            await transaction.CommitAsync(token).ConfigureAwait(false);
            current = migration.Version;
        }

        return current;
    }

    public static void Add(DbCommand command, string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(command);
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        // ADO.NET expects DBNull for an SQL NULL, not a null reference.
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    private static async Task<int> CurrentAsync(DbConnection connection, CancellationToken token)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT MAX(version) FROM schema_migrations";
        var value = await command.ExecuteScalarAsync(token).ConfigureAwait(false);
        // MAX over an empty table yields NULL, which becomes version 0. Convert accepts whichever
        // integer type the provider returns, such as SQLite's 64-bit one.
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken token)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(token).ConfigureAwait(false);
    }
}
