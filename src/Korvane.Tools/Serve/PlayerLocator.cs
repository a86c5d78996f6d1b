namespace Korvane.Tools.Serve;

/// <summary>
/// How to start the player from here, for the command lines the tools print: its installed name
/// when it is on the PATH, else its path where it was built or installed beside this tool.
/// </summary>
internal static class PlayerLocator
{
    public const string Name = "korvane-player";

    /// <summary>The command that starts the player, with <paramref name="arguments"/>.</summary>
    public static string Command(string arguments) =>
        Command(arguments, Environment.GetEnvironmentVariable("PATH"), AppContext.BaseDirectory);

    internal static string Command(string arguments, string? pathVariable, string toolFolder)
    {
        if (OnPath(pathVariable))
        {
            return $"{Name} {arguments}";
        }

        foreach (var folder in Candidates(toolFolder))
        {
            var host = Path.Combine(folder, Name);
            if (File.Exists(host))
            {
                return $"{Quote(host)} {arguments}";
            }

            var assembly = Path.Combine(folder, Name + ".dll");
            if (File.Exists(assembly))
            {
                return $"dotnet {Quote(assembly)} {arguments}";
            }
        }

        return $"{Name} {arguments}";
    }

    private static bool OnPath(string? pathVariable) =>
        (pathVariable ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => Path.IsPathRooted(folder) && File.Exists(Path.Combine(folder, Name)));

    /// <summary>
    /// Where the player lies relative to this tool: beside it (one publish folder), in the
    /// installed layout (<c>…/korvane/tools</c> and <c>…/korvane/player</c>), or in the build tree
    /// (<c>src/Korvane.Tools/bin/C/F</c> and <c>src/Korvane.Player/bin/C/F</c>).
    /// </summary>
    private static IEnumerable<string> Candidates(string toolFolder)
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(toolFolder)));
        yield return here.FullName;
        if (here.Parent is { } parent)
        {
            yield return Path.Combine(parent.FullName, "player");
        }

        // bin/<configuration>/<framework> under the project folder.
        if (here.Parent?.Parent?.Parent is { } project && project.Parent is { } sources && here.Parent.Parent.Name == "bin")
        {
            yield return Path.Combine(sources.FullName, "Korvane.Player", "bin", here.Parent.Name, here.Name);
        }
    }

    private static string Quote(string path) => path.Contains(' ', StringComparison.Ordinal) ? $"\"{path}\"" : path;
}
