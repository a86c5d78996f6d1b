using System.CommandLine;
using Korvane.Engine;

namespace Korvane.Player;

/// <summary>
/// The options of the player for people who write applications for it and look into runs:
/// <c>--version</c>, <c>--verbose</c> and <c>--watch</c>. Kept apart from the run options so that
/// each group grows on its own.
/// </summary>
internal sealed class AuthoringOptions
{
    public Option<bool> Verbose { get; } = new("--verbose", "-v")
    {
        Description = "Also print the debug lines (parts of the application not in this build, files that need no server)",
    };

    public Option<bool> Watch { get; } = new("--watch")
    {
        Description = "For authors: reload the application in place when its data document or a file it names changes, on the content "
            + "server or in the built-in data folder; the device stays where it is, a document that does not read keeps the running application and its errors are logged",
    };

    public void AddTo(RootCommand root)
    {
        root.Options.Add(Verbose);
        root.Options.Add(Watch);
    }

    /// <summary>The version line when <c>--version</c> was asked for (the player then ends with 0); null otherwise.</summary>
    public static string? VersionLine(RootCommand root, ParseResult parsed) =>
        root.Options.OfType<VersionOption>().FirstOrDefault() is { } version && parsed.GetResult(version) is not null
            ? $"korvane-player {AppIdentity.Default.Version}"
            : null;

    public PlayerOptions Apply(PlayerOptions options, ParseResult parsed) => options with
    {
        Verbose = parsed.GetValue(Verbose),
        Watch = parsed.GetValue(Watch),
    };
}
