using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Testing;

/// <summary>
/// A real nginx on a free loopback port, with its own configuration, root and logs in a temporary
/// folder, run in the foreground as a child process and stopped on dispose. The access log tells
/// which requests reached it.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(string folder, int port, Process process)
    {
        Folder = folder;
        Port = port;
        _process = process;
    }

    public string Folder { get; }

    /// <summary>The folder served at the server's root.</summary>
    public string Root => Path.Combine(Folder, "www");

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string AccessLogPath => Path.Combine(Folder, "access.log");

    /// <param name="locations">More of the server block (locations, say); "{port}" in it stands for the server's port.</param>
    public static NginxServer Start(string? locations = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvane-nginx", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "www"));
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        Exception? last = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var port = FreePort();
            File.Delete(Path.Combine(folder, "nginx.pid"));
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), Config(folder, port, (locations ?? string.Empty).Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)));
            var start = new ProcessStartInfo("nginx")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-p", folder + "/", "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;" })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            if (WaitForPort(port, process, Path.Combine(folder, "nginx.pid")))
            {
                return new NginxServer(folder, port, process);
            }

            last = new InvalidOperationException($"nginx did not listen on {port}: {process.StandardError.ReadToEnd()}");
            Stop(process);
        }

        throw last!;
    }

    /// <summary>Writes a file under the served root.</summary>
    public string Put(string relativePath, byte[] content)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>The request paths logged so far, oldest first.</summary>
    public IReadOnlyList<string> RequestedPaths()
    {
        if (!File.Exists(AccessLogPath))
        {
            return [];
        }

        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var paths = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            // log_format below: "METHOD PATH STATUS"
            var parts = line.Split(' ');
            if (parts.Length >= 2)
            {
                paths.Add(parts[1]);
            }
        }

        return paths;
    }

    public void Dispose()
    {
        Stop(_process);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Config(string folder, int port, string locations) => $$"""
        worker_processes 1;
        error_log {{folder}}/error.log warn;
        pid {{folder}}/nginx.pid;
        events { worker_connections 256; }
        http {
            default_type application/octet-stream;
            types { text/html html; application/xml xml; image/png png; image/jpeg jpg; audio/wav wav; application/json json; }
            log_format plain '$request_method $request_uri $status';
            access_log {{folder}}/access.log plain;
            client_body_temp_path {{folder}}/temp/body;
            proxy_temp_path {{folder}}/temp/proxy;
            fastcgi_temp_path {{folder}}/temp/fastcgi;
            uwsgi_temp_path {{folder}}/temp/uwsgi;
            scgi_temp_path {{folder}}/temp/scgi;
            sendfile on;
            keepalive_requests 100000;
            server {
                listen 127.0.0.1:{{port}};
                root {{folder}}/www;
                location ~ appdata\.xml$ { add_header Cache-Control no-cache; }
                {{locations}}
            }
        }
        """;

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // nginx writes its pid file only once it has bound its sockets, so a listener found on the
    // port before then may be another program that took the port after FreePort released it.
    private static bool WaitForPort(int port, Process process, string pidPath)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                return false;
            }

            if (!File.Exists(pidPath))
            {
                Thread.Sleep(20);
                continue;
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}
