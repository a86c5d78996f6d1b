using System.CommandLine;
using Korvane.Engine;

namespace Korvane.Player;

/// <summary>
/// The options of the player for people who write applications for it and look into runs:
/// <c>--version</c> and <c>--verbose</c>. Kept apart from the run options so that
/// each group grows on its own.
/// </summary>
internal sealed class AuthoringOptions
{
    public Option<bool> Verbose { get; } = new("--verbose", "-v")
    {
        Description = "Also print the debug lines (parts of the application not in this build, files that need no server)",
    };

    public void AddTo(RootCommand root)
    {
        root.Options.Add(Verbose);
    }

    /// <summary>The version line when <c>--version</c> was asked for (the player then ends with 0); null otherwise.</summary>
    public static string? VersionLine(RootCommand root, ParseResult parsed) =>
        root.Options.OfType<VersionOption>().FirstOrDefault() is { } version && parsed.GetResult(version) is not null
            ? $"korvane-player {AppIdentity.Default.Version}"
            : null;

    public PlayerOptions Apply(PlayerOptions options, ParseResult parsed) => options with
    {
        Verbose = parsed.GetValue(Verbose),
    };
}
