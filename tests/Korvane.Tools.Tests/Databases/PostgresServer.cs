using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Tools.Tests.Databases;

/// <summary>
/// The PostgreSQL server the database tests run against, chosen by <c>KORVANE_TEST_POSTGRES</c>:
/// a connection string names a running server; "private" starts a server of our own from the
/// installed PostgreSQL (Debian's postgresql package, which scripts/setup.sh installs) in a
/// temporary folder on a free loopback port, stopped and removed on dispose. PostgreSQL refuses
/// to run as root, so as root the private server runs as the package's "postgres" user. Each
/// user of the server gets a schema of its own.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string Variable = "KORVANE_TEST_POSTGRES";

    private readonly string? _folder;
    private readonly string? _pgCtl;
    private readonly string? _runAs;

    private PostgresServer(string connectionString, string? folder = null, string? pgCtl = null, string? runAs = null)
    {
        ConnectionString = connectionString;
        _folder = folder;
        _pgCtl = pgCtl;
        _runAs = runAs;
    }

    /// <summary>A connection string of a database on the server (without a schema of its own).</summary>
    public string ConnectionString { get; }

    /// <summary>Why the database tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            var setting = Environment.GetEnvironmentVariable(Variable);
            if (string.IsNullOrEmpty(setting))
            {
                return $"{Variable} is not set: set it to a connection string, or to 'private' to start a server from the installed PostgreSQL";
            }

            if (setting.Contains('=', StringComparison.Ordinal))
            {
                return null;
            }

            if (FindBinary("initdb") is null)
            {
                return "PostgreSQL is not installed (scripts/setup.sh installs Debian's postgresql)";
            }

            return Environment.UserName == "root" && !UserExists("postgres")
                ? "PostgreSQL refuses to run as root and there is no 'postgres' user to run it as"
                : null;
        }
    }

    /// <summary>The server the variable names, started when it asks for a private one.</summary>
    public static PostgresServer Start()
    {
        var setting = Environment.GetEnvironmentVariable(Variable) ?? string.Empty;
        return setting.Contains('=', StringComparison.Ordinal) ? new PostgresServer(setting) : StartPrivate();
    }

    /// <summary>A connection string whose objects land in a fresh schema of their own.</summary>
    public string WithSchema(string schema)
    {
        Execute($"CREATE SCHEMA {schema}");
        return ConnectionString + ";Search Path=" + schema;
    }

    public void DropSchema(string schema) => Execute($"DROP SCHEMA IF EXISTS {schema} CASCADE");

    public void Dispose()
    {
        if (_folder is null || _pgCtl is null)
        {
            return;
        }

        Run(_runAs, _pgCtl, "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop");
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static PostgresServer StartPrivate()
    {
        var initdb = FindBinary("initdb") ?? throw new InvalidOperationException("initdb not found");
        var pgCtl = Path.Combine(Path.GetDirectoryName(initdb)!, "pg_ctl");
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        var folder = Path.Combine(Path.GetTempPath(), "korvane-postgres", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (runAs is not null)
        {
            Run(null, "chown", runAs, folder);
        }

        var data = Path.Combine(folder, "data");
        Run(runAs, initdb, "-D", data, "-A", "trust", "-U", "korvane", "-E", "UTF8", "--no-sync");
        Exception? last = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var port = FreePort();
            try
            {
                Run(runAs, pgCtl, "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
                return new PostgresServer($"Host=127.0.0.1;Port={port};Username=korvane;Database=postgres;Pooling=true", folder, pgCtl, runAs);
            }
            catch (InvalidOperationException e)
            {
                // Another program took the port between the check and the start.
                last = e;
            }
        }

        throw new InvalidOperationException("The private PostgreSQL server did not start", last);
    }

    private static string? FindBinary(string name)
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
        if (onPath is not null)
        {
            return onPath;
        }

        return Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin", name)).FirstOrDefault(File.Exists)
            : null;
    }

    private static bool UserExists(string user) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(user + ":", StringComparison.Ordinal));

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Run(string? runAs, string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs is not null)
        {
            foreach (var a in new[] { "-u", runAs, "--", program })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result}{output.Result}");
        }
    }

    private void Execute(string sql)
    {
        using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
