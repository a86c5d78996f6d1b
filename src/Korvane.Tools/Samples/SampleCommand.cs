/*
 * Declares the `sample build` command line and turns one invocation into an exit code. Create
 * hangs the command from Build under its parent, and Build's action packs the parsed option values
 * into a SampleOptions for Run. Run checks the source folder, key prefix and content address in
 * that order, and stops at the first problem with BadArguments before SampleBuild is called. After
 * that it either prints what was written or reports the failure as Errors.
 */
using System.CommandLine;
using System.Globalization;

namespace Korvane.Tools.Samples;

/// <summary>"korvane sample build -o DIR": the sample application's built-in data folder and content-server folder.</summary>
internal static class SampleCommand
{
    /// <summary>The sample's sources travel beside the tool.</summary>
    public static string DefaultSource => Path.Combine(AppContext.BaseDirectory, "samples");

    public static Command Create(ToolConsole console)
    {
        var sample = new Command("sample", "The sample application: two scenes, three printed pages, three augmentations from two packages.");
        sample.Subcommands.Add(Build(console));
        return sample;
    }

    private static Command Build(ToolConsole console)
    {
        var output = new Option<string>("--output", "-o") { Description = "The folder to write: DIR/data is a built-in data folder, DIR/server a content-server root (both replaced).", Required = true };
        var source = new Option<string>("--source") { Description = "The sample's sources (appdata.xml and packages/); by default the copy beside the tool.", DefaultValueFactory = _ => DefaultSource };
        var prefix = new Option<string>("--key-prefix") { Description = "The key prefix of the server folders and the server settings.", DefaultValueFactory = _ => SampleLayout.DefaultKeyPrefix };
        var contentUrl = new Option<string?>("--content-url") { Description = "The content address written into the server settings, for a build that knows its server." };
        var command = new Command("build", "Make the pictures, packages and target dataset, stamp the application data with its files' hashes and lay out data/ and server/<key prefix>/<dev|test|pub>/.")
        {
            output, source, prefix, contentUrl,
        };
        // Slashes at the ends are dropped here, so "/app/v1-0/" becomes "app/v1-0". A doubled
        // slash inside stays and is refused in Run as an empty segment, and a caller that goes
        // straight to Run gets no trimming.
        command.SetAction(result => Run(
            new SampleOptions(result.GetValue(source)!, result.GetValue(output)!, result.GetValue(prefix)!.Trim('/'), result.GetValue(contentUrl)),
            console));
        return command;
    }

    public static int Run(SampleOptions options, ToolConsole console)
    {
        if (!Directory.Exists(options.Source))
        {
            console.Error.WriteLine($"{options.Source}: no such folder");
            return ExitCodes.BadArguments;
        }

        if (SampleLayout.KeyPrefixProblem(options.KeyPrefix) is { } problem)
        {
            console.Error.WriteLine($"--key-prefix {options.KeyPrefix}: {problem}");
            return ExitCodes.BadArguments;
        }

        // A null or empty address means none was given and passes unchecked.
        if (!string.IsNullOrEmpty(options.ContentUrl) && !IsContentUrl(options.ContentUrl))
        {
            console.Error.WriteLine($"--content-url {options.ContentUrl}: give an http or https address without query or fragment");
            return ExitCodes.BadArguments;
        }

        try
        {
            var result = SampleBuild.Run(options);
            // The invariant culture keeps the output the same on every machine: 1234567 bytes
            // prints as 1,234,567.
            console.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result.DataFolder}: {result.DataFiles.Count} files, {result.DataBytes:N0} bytes"));
            foreach (var folder in result.ServerFolders)
            {
                // The result holds one file list and one byte total for the server side, so each
                // mode's line repeats the same figures; they are not to be added up from different
                // lists.
                console.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{folder}: {result.ServerFiles.Count} files, {result.ServerBytes:N0} bytes"));
            }

            return ExitCodes.Success;
        }
        catch (Exception e) when (e is SampleBuildException or IOException or UnauthorizedAccessException)
        {
            // Only these expected failures become a one-line message; any other exception passes
            // on to the caller.
            console.Error.WriteLine(e.Message);
            return ExitCodes.Errors;
        }
    }

    private static bool IsContentUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);
}
