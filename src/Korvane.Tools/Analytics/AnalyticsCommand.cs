/*
 * Builds the "analytics" command tree and runs its two actions. Create assembles the subcommands
 * from Collect and Report, which define the options and hand the parsed values to CollectAsync and
 * ReportAsync. Both actions open a HitStore: CollectAsync keeps it open under a running
 * CollectorServer, while ReportAsync reads the counts, closes it, and then prints Table and, if
 * asked, has HitChart draw the same counts. Expected failures become a line on the console's error
 * writer and an exit code instead of an exception.
 */
using System.CommandLine;
using System.Data.Common;
using System.Globalization;
using System.Net;
using Korvane.Engine;

namespace Korvane.Tools.Analytics;

/// <summary>"korvane analytics collect" (a collector of the application's hits) and "korvane analytics report" (what it collected).</summary>
internal static class AnalyticsCommand
{
    public const int DefaultPort = 8092;

    public static Command Create(ToolConsole console)
    {
        var command = new Command("analytics", "Collect the application's analytics hits and report on them.");
        command.Subcommands.Add(Collect(console));
        command.Subcommands.Add(Report(console));
        return command;
    }

    /// <summary>The default database: a file under the collector's data folder.</summary>
    public static string DefaultDatabase() => Path.Combine(Folders.ForApplication("analytics").PersistentDataPath, "hits.db");

    /// <summary>
    /// Runs the collector until the token stops it. Bad arguments are refused before anything is
    /// opened; a database or port that cannot be opened gives Errors. A null database means
    /// DefaultDatabase.
    /// </summary>
    internal static async Task<int> CollectAsync(int port, string? database, string bind, ToolConsole console, CancellationToken token)
    {
        // Zero passes, because it asks for a free port; 65535 is the highest TCP port.
        if (port is < 0 or > 65535)
        {
            console.Error.WriteLine($"--port {port}: not a port.");
            return ExitCodes.BadArguments;
        }

        if (!IPAddress.TryParse(bind, out var address))
        {
            console.Error.WriteLine($"--bind {bind}: not an IP address.");
            return ExitCodes.BadArguments;
        }

        // Declared outside the try so that the catch covers opening alone. The store is opened
        // before the server starts, so no hit can arrive without a place to keep it.
        HitStore store;
        try
        {
            store = await HitStore.OpenAsync(database ?? DefaultDatabase(), token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            console.Error.WriteLine($"Cannot open the hits' database: {e.Message}");
            return ExitCodes.Errors;
        }

        // The nesting sets the shutdown order: the server is disposed first and the store after
        // it, because request handlers write to the store. The return in the catch below leaves
        // through this block too, so the store is closed when listening fails.
        await using (store.ConfigureAwait(false))
        {
            CollectorServer server;
            try
            {
                server = await CollectorServer.StartAsync(store, port, address, console.Error).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                console.Error.WriteLine($"Cannot listen on {address}:{port}: {e.Message}");
                return ExitCodes.Errors;
            }

            await using (server.ConfigureAwait(false))
            {
                // The address is taken from the server and not from the arguments, since with port
                // 0 the argument does not tell where it listens.
                console.Output.WriteLine($"Analytics collector at {server.Address.ToString().TrimEnd('/')} into {store.Path} (Ctrl+C stops)");
                await server.WaitAsync(token).ConfigureAwait(false);
            }
        }

        return ExitCodes.Success;
    }

    /// <summary>
    /// Prints the optional hit list, a blank line, the table and then the chart's path, in that
    /// order. Only days narrows the counts; the hit list covers the whole database whatever days
    /// is.
    /// </summary>
    internal static async Task<int> ReportAsync(string? database, string? chart, int? days, ToolConsole console, CancellationToken token, bool listHits = false)
    {
        var path = database ?? DefaultDatabase();
        // Opening a store also sets up its schema, as collect relies on, so a mistyped path has to
        // be caught here to be reported as missing and not as a database without hits.
        if (!File.Exists(path))
        {
            console.Error.WriteLine($"{path}: no such database (korvane analytics collect makes it).");
            return ExitCodes.BadArguments;
        }

        // A null days does not match this pattern and means no limit; 0 and negative numbers do
        // match and are refused.
        if (days is < 1)
        {
            console.Error.WriteLine($"--days {days}: at least 1.");
            return ExitCodes.BadArguments;
        }

        // Filled inside the try and used after it, so the store is already closed when the table
        // and the chart are written.
        List<(string Day, string Event, long Hits)> counts;
        try
        {
            await using var store = await HitStore.OpenAsync(path, token).ConfigureAwait(false);
            counts = await store.CountsAsync(days, token).ConfigureAwait(false);
            if (listHits)
            {
                foreach (var hit in await store.HitsAsync(token).ConfigureAwait(false))
                {
                    // A missing field becomes "-", so each line keeps six tab-separated columns
                    // and can be split by position.
                    console.Output.WriteLine(string.Join('\t', hit.Type, hit.Category ?? "-", hit.Action ?? "-", hit.Label ?? "-", hit.Value?.ToString(CultureInfo.InvariantCulture) ?? "-", hit.Screen ?? "-"));
                }

                console.Output.WriteLine();
            }
        }
        catch (Exception e) when (e is DbException or InvalidOperationException)
        {
            console.Error.WriteLine($"{path}: cannot be read: {e.Message}");
            return ExitCodes.Errors;
        }

        // Write and not WriteLine, because Table ends its last row with a line break.
        console.Output.Write(Table(counts));
        if (!string.IsNullOrEmpty(chart))
        {
            HitChart.Write(counts, chart);
            console.Output.WriteLine($"Chart: {Path.GetFullPath(chart)}");
        }

        return ExitCodes.Success;
    }

    /// <summary>Day, event and hits in aligned columns, with the total below.</summary>
    internal static string Table(IReadOnlyList<(string Day, string Event, long Hits)> counts)
    {
        // An event hit without a category is counted under an empty name, which would leave a
        // blank cell here. Hits become text first so that the column can be measured.
        var rows = counts.Select(c => (c.Day, Event: c.Event.Length == 0 ? "(no name)" : c.Event, Hits: c.Hits.ToString(CultureInfo.InvariantCulture))).ToList();
        var total = counts.Sum(c => c.Hits).ToString(CultureInfo.InvariantCulture);
        // The minimum widths fit a yyyy-MM-dd day (10), the words "Event" and "total" (5) and the
        // heading "Hits" (4). DefaultIfEmpty keeps Max from throwing when there are no rows; the
        // table is then just headings, rule and a total of 0.
        var dayWidth = Math.Max(10, rows.Select(r => r.Day.Length).DefaultIfEmpty(0).Max());
        var eventWidth = Math.Max(5, rows.Select(r => r.Event.Length).DefaultIfEmpty(0).Max());
        // The total is measured too, as it can be longer than any row: 9000 and 2000 have four
        // digits, their sum 11000 has five.
        var hitsWidth = Math.Max(4, Math.Max(total.Length, rows.Select(r => r.Hits.Length).DefaultIfEmpty(0).Max()));
        var text = new System.Text.StringBuilder();
        text.Append("Day".PadRight(dayWidth)).Append("  ").Append("Event".PadRight(eventWidth)).Append("  ").Append("Hits".PadLeft(hitsWidth)).Append('\n');
        text.Append(new string('-', dayWidth)).Append("  ").Append(new string('-', eventWidth)).Append("  ").Append(new string('-', hitsWidth)).Append('\n');
        foreach (var (day, name, hits) in rows)
        {
            text.Append(day.PadRight(dayWidth)).Append("  ").Append(name.PadRight(eventWidth)).Append("  ").Append(hits.PadLeft(hitsWidth)).Append('\n');
        }

        text.Append(new string(' ', dayWidth)).Append("  ").Append("total".PadRight(eventWidth)).Append("  ").Append(total.PadLeft(hitsWidth)).Append('\n');
        return text.ToString();
    }

    private static Command Collect(ToolConsole console)
    {
        var port = new Option<int>("--port") { Description = "Port to listen on; 0 picks a free one.", DefaultValueFactory = _ => DefaultPort };
        var db = new Option<string?>("--db") { Description = "SQLite database file (default: hits.db under the collector's data folder)." };
        // The loopback default accepts connections from this machine only; another address has to
        // be given to receive hits from elsewhere.
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("collect", "Receive hits of the measurement protocol at /collect and /batch into SQLite until stopped (Ctrl+C).") { port, db, bind };
        // The token comes from the command line library, which cancels it on Ctrl+C; that is what
        // ends CollectAsync. The bind value cannot be null when the option is left out, because
        // its default factory supplies one.
        command.SetAction((result, token) => CollectAsync(result.GetValue(port), result.GetValue(db), result.GetValue(bind)!, console, token));
        return command;
    }

    private static Command Report(ToolConsole console)
    {
        var db = new Option<string?>("--db") { Description = "SQLite database file the collector wrote (default: hits.db under its data folder)." };
        var chart = new Option<string?>("--chart") { Description = "Also write a PNG chart of the hits per day to this file." };
        // Nullable, so that leaving the option out (null, all days) differs from giving 0, which
        // ReportAsync refuses. A value of 1 means today alone.
        var days = new Option<int?>("--days") { Description = "Only the last N days (UTC), today included." };
        var hits = new Option<bool>("--hits") { Description = "First list every hit: type, category, action, label, value and screen, tab-separated." };
        var command = new Command("report", "Print the collected hits per day and event as a table; optionally write a PNG chart.") { db, chart, days, hits };
        command.SetAction((result, token) => ReportAsync(result.GetValue(db), result.GetValue(chart), result.GetValue(days), console, token, result.GetValue(hits)));
        return command;
    }
}
