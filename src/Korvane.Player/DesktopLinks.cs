using System.CommandLine;
using Korvane.Engine;
using Korvane.Platform.Desktop;
using Korvane.Platform.Links;

namespace Korvane.Player;

/// <summary>
/// How links from the desktop reach the player: <c>korvane-player install-desktop</c> writes the
/// desktop entry that claims the application's link scheme, a second <c>korvane-player --deeplink
/// URL</c> hands its link to the player already running on the same data folder and ends, and the
/// running player listens for such links.
/// </summary>
internal static class DesktopLinks
{
    /// <summary>The application's own link scheme: its product name in lower case without spaces.</summary>
    public static string Scheme => AppIdentity.Default.ProductName.ToLowerInvariant().Replace(" ", string.Empty, StringComparison.Ordinal);

    public static LinkEndpoint Endpoint(PlayerOptions options) =>
        LinkEndpoint.ForDataFolder(Folders.ForApplication(AppIdentity.Default.ApplicationId, options.DataDir, options.BuiltinDir).PersistentDataPath);

    /// <summary>
    /// With a link to open and a player of the same data folder running, the link goes to that
    /// player and this run ends with the exit code; null when this player is to start itself.
    /// </summary>
    public static int? HandOver(PlayerOptions options)
    {
        if (options.DeepLink is not { } link || options.Demo)
        {
            return null;
        }

        var sent = LinkSender.Send(Endpoint(options), link);
        switch (sent.Outcome)
        {
            case SendOutcome.Delivered:
                Console.WriteLine("korvane-player: the link went to the player already running");
                return PlayerCommand.Success;
            case SendOutcome.Refused:
                Console.Error.WriteLine("korvane-player: the link was not handed to the running player: " + sent.Problem);
                return PlayerCommand.Failure;
            default:
                return null;
        }
    }

    /// <summary>Listens for the links of later players; they reach the world's deep-link receiver on the main thread.</summary>
    public static LinkListener? Listen(World world, PlayerOptions options)
    {
        var result = LinkListener.Listen(Endpoint(options), link => world.MainThread.Post(() => DeepLinkReceiver.For(world).Activate(link)));
        switch (result.Outcome)
        {
            case ListenOutcome.Listening:
                Log.Info("[Player] Links from other players are received on " + result.Listener!.SocketPath);
                break;
            case ListenOutcome.AnotherListens:
                Log.Info("[Player] Another player of this data folder receives the links; this one does not");
                break;
            default:
                Log.Warning("[Player] Links from other players cannot be received: " + result.Problem);
                break;
        }

        return result.Listener;
    }

    /// <summary><c>korvane-player install-desktop [--exec PROGRAM]</c>, a command line of its own beside the player's.</summary>
    public static int RunInstall(string[] args)
    {
        var exec = new Option<string?>("--exec") { HelpName = "PROGRAM", Description = "The program the entry starts (default: this player)" };
        var command = new RootCommand($"Write the desktop entry that opens {Scheme}:// links with korvane-player, and make it their default") { exec };
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                Console.Error.WriteLine($"korvane-player install-desktop: {e.Message}");
            }

            return PlayerCommand.BadArguments;
        }

        return parsed.Action is not null ? parsed.Invoke() : Install(parsed.GetValue(exec));
    }

    private static int Install(string? exec)
    {
        if (exec is not null && (exec.Length == 0 || !Path.IsPathRooted(exec)))
        {
            Console.Error.WriteLine("korvane-player: --exec wants the full path of the program");
            return PlayerCommand.BadArguments;
        }

        IReadOnlyList<string> command = exec is not null ? [exec] : ThisProgram();
        try
        {
            var outcome = new DesktopEntry().Install(DesktopEntry.ApplicationsFolder(), command, Scheme);
            foreach (var line in outcome.Lines)
            {
                (outcome.Written ? Console.Out : Console.Error).WriteLine("korvane-player: " + line);
            }

            return outcome.Written ? PlayerCommand.Success : PlayerCommand.Failure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("korvane-player: the desktop entry could not be written: " + e.Message);
            return PlayerCommand.Failure;
        }
    }

    /// <summary>How this player is started again: its own program, or the .NET host with its assembly.</summary>
    private static string[] ThisProgram()
    {
        var process = Environment.ProcessPath ?? "korvane-player";
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? [process, Path.Combine(AppContext.BaseDirectory, "korvane-player.dll")]
            : [process];
    }
}
