using System.CommandLine;
using Korvane.Platform.Packages;

namespace Korvane.Tools.Packages;

/// <summary>"korvane pack FOLDER -o FILE": a content package from a source folder.</summary>
internal static class PackCommand
{
    public static Command Create(ToolConsole console)
    {
        var folder = new Argument<string>("FOLDER") { Description = "The package source: manifest.json and the asset files it names." };
        var output = new Option<string>("--output", "-o") { Description = "The package file to write (.kvpkg).", Required = true };
        var command = new Command("pack", "Check a package source folder (manifest schema, every asset present and readable) and write it as a content package.") { folder, output };
        command.SetAction(result => Run(result.GetValue(folder)!, result.GetValue(output)!, console));
        return command;
    }

    public static int Run(string folder, string output, ToolConsole console)
    {
        if (!Directory.Exists(folder))
        {
            console.Error.WriteLine($"{folder}: no such folder");
            return ExitCodes.BadArguments;
        }

        var manifest = Path.Combine(folder, PackageManifest.EntryName);
        try
        {
            var result = PackageBuilder.Pack(folder, output);
            foreach (var warning in result.Warnings)
            {
                console.Error.WriteLine($"{manifest}: warning: {warning}");
            }

            console.Output.WriteLine($"{output}: {result.EntryCount} entries, {new FileInfo(output).Length:N0} bytes");
            return ExitCodes.Success;
        }
        catch (PackageException e) when (e.Problems.Count > 0)
        {
            foreach (var problem in e.Problems)
            {
                console.Error.WriteLine($"{manifest}: {(problem.IsError ? "error" : "warning")}: {problem}");
            }

            console.Error.WriteLine($"{manifest}: {e.Problems.Count(p => p.IsError)} error(s); nothing written");
            return ExitCodes.Errors;
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine(e.Message);
            return ExitCodes.Errors;
        }
    }
}
