/*
 * Declares the serve command and runs it. Create passes the parsed folder and port, with the
 * cancellation token, to RunAsync, which checks both before it starts a ContentServer. It then
 * prints the server's address and a matching player command line, and waits on the token; its
 * result is the exit code.
 */
using System.CommandLine;

namespace Korvane.Tools.Serve;

/// <summary>"korvane serve FOLDER [--port N]": a content folder over HTTP on this machine, for previewing content.</summary>
internal static class ServeCommand
{
    public const int DefaultPort = 8080;

    public static Command Create(ToolConsole console)
    {
        var folder = new Argument<string>("FOLDER") { Description = "The content-server root, laid out as <key prefix>/<server mode>/<file path>." };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1; 0 picks a free one.", DefaultValueFactory = _ => DefaultPort };
        var command = new Command("serve", "Serve a content folder as static files on 127.0.0.1 until stopped (Ctrl+C).") { folder, port };
        command.SetAction((result, token) => RunAsync(result.GetValue(folder)!, result.GetValue(port), console, token));
        return command;
    }

    public static async Task<int> RunAsync(string folder, int port, ToolConsole console, CancellationToken token)
    {
        if (!Directory.Exists(folder))
        {
            console.Error.WriteLine($"{folder}: no such folder.");
            return ExitCodes.BadArguments;
        }

        // 0 passes, so the lines printed below take the port from server.Address, not from this
        // value.
        if (port is < 0 or > 65535)
        {
            console.Error.WriteLine($"--port {port}: not a port.");
            return ExitCodes.BadArguments;
        }

        ContentServer server;
        // Only an IOException becomes an exit code here; other exceptions reach the caller.
        try
        {
            server = await ContentServer.StartAsync(folder, port, requestLog: console.Output).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            console.Error.WriteLine($"Cannot listen on 127.0.0.1:{port}: {e.Message}");
            return ExitCodes.Errors;
        }

        // Disposes the server even when the wait throws.
        await using (server.ConfigureAwait(false))
        {
            console.Output.WriteLine($"Serving {Path.GetFullPath(folder)} at {server.Address} (Ctrl+C stops)");
            // The trailing slash is cut from the address: "8080/" becomes "8080".
            console.Output.WriteLine("Player: " + PlayerLocator.Command($"--content-url {server.Address.ToString().TrimEnd('/')} --server-mode dev --watch"));
            await server.WaitAsync(token).ConfigureAwait(false);
        }

        return ExitCodes.Success;
    }
}
