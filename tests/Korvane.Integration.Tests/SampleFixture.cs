using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Korvane.Integration.Tests;

/// <summary>
/// The sample application as an author has it: built once with <c>korvane sample build</c> into a
/// temporary folder (its built-in data folder and its content-server folder), and the content
/// served by <c>korvane serve</c> on a free loopback port while the fixture lives.
/// </summary>
public sealed partial class SampleFixture : IDisposable
{
    private readonly Process _server;

    public SampleFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "korvane-sample-tests", Guid.NewGuid().ToString("N"));
        var build = Tool(["sample", "build", "-o", Folder]);
        build.Start();
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(2)) || build.ExitCode != 0)
        {
            throw new InvalidOperationException($"korvane sample build failed:\n{output.Result}\n{errors.Result}");
        }

        (_server, ContentUrl) = Serve(ServerRoot);
    }

    /// <summary>Starts <c>korvane serve</c> on a content-server folder at a free loopback port: the process and its address.</summary>
    public static (Process Server, string Url) Serve(string root)
    {
        var server = Tool(["serve", root, "--port", "0"]);
        server.Start();
        server.BeginErrorReadLine();
        var address = server.StandardOutput.ReadLineAsync();
        if (!address.Wait(TimeSpan.FromSeconds(30)) || address.Result is not { } line || ServingAt().Match(line) is not { Success: true } match)
        {
            server.Kill(entireProcessTree: true);
            throw new InvalidOperationException("korvane serve did not say where it serves");
        }

        // Keep reading, so that a server that logs its requests never blocks on a full pipe.
        _ = server.StandardOutput.ReadToEndAsync();
        return (server, match.Groups[1].Value);
    }

    /// <summary>Runs the tool to its end: its exit code and what it wrote.</summary>
    public static (int Code, string Output) RunTool(params string[] args)
    {
        using var tool = Tool(args);
        tool.Start();
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            tool.Kill(entireProcessTree: true);
            throw new TimeoutException($"korvane {string.Join(' ', args)} did not finish");
        }

        tool.WaitForExit();
        return (tool.ExitCode, output.Result + errors.Result);
    }

    public string Folder { get; }

    /// <summary>The built-in data folder the sample build wrote.</summary>
    public string BuiltinDir => Path.Combine(Folder, "data");

    public string ServerRoot => Path.Combine(Folder, "server");

    /// <summary>Where <c>korvane serve</c> serves the content-server folder.</summary>
    public string ContentUrl { get; }

    /// <summary>An address on which nothing listens: a port that was free a moment ago.</summary>
    public static string StoppedServer()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit(TimeSpan.FromSeconds(10));
        }

        _server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Process Tool(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Player.Built("Korvane.Tools", "Korvane.Tools.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return new Process { StartInfo = start };
    }

    [GeneratedRegex(@"at (http://127\.0\.0\.1:\d+)/?")]
    private static partial Regex ServingAt();
}
