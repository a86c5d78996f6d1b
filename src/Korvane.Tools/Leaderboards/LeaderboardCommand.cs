/*
 * Puts "leaderboard serve" on the command line and runs the service behind it. Serve packs the
 * parsed options into a ServeOptions, and RunAsync checks them, reads the digest key, opens the
 * score store, starts the server on it and waits until told to stop. Bad options or a missing key
 * return BadArguments; a database that will not open or an address that cannot be bound returns
 * Errors. The server lives inside the store's scope, because its requests use the store until it
 * has stopped.
 */
using System.CommandLine;
using System.Data.Common;
using System.Net;
using Korvane.Engine;

namespace Korvane.Tools.Leaderboards;

/// <summary>"korvane leaderboard serve": the leaderboard service, on SQLite by default or on a PostgreSQL server.</summary>
internal static class LeaderboardCommand
{
    public const int DefaultPort = 8091;
    public const string KeyVariable = "KORVANE_LEADERBOARD_KEY";

    public static Command Create(ToolConsole console)
    {
        var command = new Command("leaderboard", "The leaderboard service the application's boards submit to and read from.");
        command.Subcommands.Add(Serve(console));
        return command;
    }

    /// <summary>The default database: a file under the service's data folder.</summary>
    public static string DefaultDatabase() => Path.Combine(Folders.ForApplication("leaderboard").PersistentDataPath, "scores.db");

    /// <summary>The digest key: the file's text (less its line end) when one is named, else the environment's; null when neither gives one.</summary>
    public static string? ReadKey(string? keyFile, Func<string, string?> environment, out string? problem)
    {
        // Exactly one of the returned key and the problem is non-null, so callers can test the key
        // alone and print the problem when it is missing.
        problem = null;
        // A named file decides the matter: if it is empty or unreadable the result is a problem,
        // and the environment is not tried instead.
        if (!string.IsNullOrEmpty(keyFile))
        {
            try
            {
                // An editor's final newline would otherwise become part of the key and change each
                // digest. Only trailing line ends go; a space before them stays in the key.
                var text = File.ReadAllText(keyFile).TrimEnd('\r', '\n');
                if (text.Length == 0)
                {
                    problem = $"--key-file {keyFile}: the file is empty";
                    return null;
                }

                return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"--key-file {keyFile}: cannot be read ({e.GetType().Name})";
                return null;
            }
        }

        // The pattern refuses both an unset variable and an empty one.
        if (environment(KeyVariable) is { Length: > 0 } key)
        {
            return key;
        }

        problem = $"No digest key: set {KeyVariable} or give --key-file FILE.";
        return null;
    }

    private static Command Serve(ToolConsole console)
    {
        var port = new Option<int>("--port") { Description = "Port to listen on; 0 picks a free one.", DefaultValueFactory = _ => DefaultPort };
        var db = new Option<string?>("--db") { Description = "SQLite database file (default: scores.db under the service's data folder)." };
        var postgres = new Option<string?>("--postgres") { Description = "PostgreSQL connection string instead of SQLite (keep its password in PGPASSWORD or ~/.pgpass, not on the command line)." };
        var keyFile = new Option<string?>("--key-file") { Description = $"File holding the digest key (default: the {KeyVariable} environment variable)." };
        var bind = new Option<string>("--bind") { Description = "Address to listen on; put a TLS proxy in front of any address but this machine's.", DefaultValueFactory = _ => "127.0.0.1" };
        var maxScore = new Option<int>("--max-score") { Description = "Highest score accepted.", DefaultValueFactory = _ => ScoreRules.DefaultMaxScore };
        var command = new Command("serve", "Serve the leaderboard service until stopped (Ctrl+C).") { port, db, postgres, keyFile, bind, maxScore };
        // The environment is passed as a function, so RunAsync can be given another source of
        // variables. The token reaches both the opening of the database and the wait for the end.
        command.SetAction((result, token) => RunAsync(
            new ServeOptions(result.GetValue(port), result.GetValue(db), result.GetValue(postgres), result.GetValue(keyFile), result.GetValue(bind)!, result.GetValue(maxScore)),
            console,
            Environment.GetEnvironmentVariable,
            token));
        return command;
    }

    /// <summary>
    /// Checks the options from the cheapest on, before anything is opened, and reports the first
    /// problem alone. Returns Success after an ordinary stop.
    /// </summary>
    internal static async Task<int> RunAsync(ServeOptions options, ToolConsole console, Func<string, string?> environment, CancellationToken token)
    {
        if (options.Port is < 0 or > 65535)
        {
            console.Error.WriteLine($"--port {options.Port}: not a port.");
            return ExitCodes.BadArguments;
        }

        if (!string.IsNullOrEmpty(options.Database) && !string.IsNullOrEmpty(options.Postgres))
        {
            console.Error.WriteLine("--db and --postgres: give one of them.");
            return ExitCodes.BadArguments;
        }

        if (!IPAddress.TryParse(options.Bind, out var address))
        {
            console.Error.WriteLine($"--bind {options.Bind}: not an IP address.");
            return ExitCodes.BadArguments;
        }

        if (options.MaxScore < 0)
        {
            console.Error.WriteLine($"--max-score {options.MaxScore}: not a score.");
            return ExitCodes.BadArguments;
        }

        if (ReadKey(options.KeyFile, environment, out var problem) is not { } key)
        {
            console.Error.WriteLine(problem);
            return ExitCodes.BadArguments;
        }

        ScoreStore store;
        try
        {
            // A non-empty connection string selects PostgreSQL. Otherwise SQLite is used, with the
            // default path when no file was named.
            store = string.IsNullOrEmpty(options.Postgres)
                ? await ScoreStore.OpenSqliteAsync(options.Database ?? DefaultDatabase(), token).ConfigureAwait(false)
                : await ScoreStore.OpenPostgresAsync(options.Postgres, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // The message of a connection failure names the server, never the connection text.
            console.Error.WriteLine($"Cannot open the scores' database: {e.Message}");
            return ExitCodes.Errors;
        }

        // Nested scopes fix the order of the end: the server is stopped first and the store closed
        // after it. The other way round, requests still being answered would meet a closed store.
        // Returning from the catch below also closes the store.
        await using (store.ConfigureAwait(false))
        {
            LeaderboardServer server;
            try
            {
                // Kestrel reports an address already in use as an IOException, which is why that
                // type alone is caught here.
                server = await LeaderboardServer.StartAsync(store, key, options.Port, address, new ScoreRules { MaxScore = options.MaxScore }, console.Error).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                console.Error.WriteLine($"Cannot listen on {address}:{options.Port}: {e.Message}");
                return ExitCodes.Errors;
            }

            await using (server.ConfigureAwait(false))
            {
                // Address is known only after the start, so with port 0 this line shows the port
                // the system chose. Uri adds a closing slash, which is trimmed.
                console.Output.WriteLine($"Leaderboard service at {server.Address.ToString().TrimEnd('/')} with the {store.Description} (Ctrl+C stops)");
                // Cancellation ends this wait without an exception, so control reaches the Success
                // below.
                await server.WaitAsync(token).ConfigureAwait(false);
            }
        }

        return ExitCodes.Success;
    }

    /// <summary>
    /// A null Database means the default file, a null Postgres means SQLite, and a null KeyFile
    /// means the key comes from the environment.
    /// </summary>
    internal sealed record ServeOptions(int Port, string? Database, string? Postgres, string? KeyFile, string Bind, int MaxScore);
}
