/*
 * Checks a package source folder and turns the result into console lines and an exit code. Create
 * wires the command line to Run, which can also be called directly with a folder and a console.
 * Run has PackageBuilder.Check gather the problems, prints them in the order received, then
 * derives the totals and exit code from the same list.
 */
using System.CommandLine;
using Korvane.Platform.Packages;

namespace Korvane.Tools.Machines;

/// <summary>"korvane lint FOLDER": every problem packing would find, state machines included, without writing anything.</summary>
internal static class LintCommand
{
    public static Command Create(ToolConsole console)
    {
        var folder = new Argument<string>("FOLDER") { Description = "The package source: manifest.json and the asset files it names." };
        var command = new Command("lint", "Check a package source folder as 'korvane pack' would (manifest schema, assets, every state-machine fault) and list what it finds; exit code 1 when there are errors.") { folder };
        command.SetAction(result => Run(result.GetValue(folder)!, console));
        return command;
    }

    public static int Run(string folder, ToolConsole console)
    {
        if (!Directory.Exists(folder))
        {
            console.Error.WriteLine($"{folder}: no such folder");
            return ExitCodes.BadArguments;
        }

        var manifest = Path.Combine(folder, PackageManifest.EntryName);
        IReadOnlyList<ManifestProblem> problems;
        try
        {
            problems = PackageBuilder.Check(folder, ToolActions.Components(), actions: ToolActions.Create());
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException)
        {
            // Reaching this point means the check broke off, so there is no list to print: only
            // the message goes to the error stream.
            console.Error.WriteLine(e.Message);
            return ExitCodes.Errors;
        }

        foreach (var problem in problems)
        {
            console.Output.WriteLine($"{manifest}: {(problem.IsError ? "error" : "warning")}: {problem}");
        }

        var errors = problems.Count(p => p.IsError);
        var warnings = problems.Count - errors;
        console.Output.WriteLine(problems.Count == 0 ? $"{manifest}: no problems" : $"{manifest}: {errors} error(s), {warnings} warning(s)");
        // Warnings alone still succeed: two errors among five problems print "2 error(s), 3
        // warning(s)" and fail, while three warnings return Success.
        return errors > 0 ? ExitCodes.Errors : ExitCodes.Success;
    }
}
