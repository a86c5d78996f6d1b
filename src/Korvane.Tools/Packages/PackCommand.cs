/*
 * Packs a source folder into a content package file and prints its entry count, size and hash. Run
 * checks the folders, lets PackageBuilder check and write the package against the known component
 * types and machine actions, then has FileStamp work out the hash and size. With --stamp it ends
 * in StampCommand, whose result becomes the exit code. Problems found in the package are listed
 * one per line; other expected failures print a single message.
 */
using System.CommandLine;
using Korvane.Engine;
using Korvane.Platform.Packages;
using Korvane.Tools.Data;
using Korvane.Tools.Machines;
using Korvane.Tools.Stamps;

namespace Korvane.Tools.Packages;

/// <summary>"korvane pack FOLDER -o FILE": a content package from a source folder.</summary>
internal static class PackCommand
{
    public static Command Create(ToolConsole console)
    {
        var folder = new Argument<string>("FOLDER") { Description = "The package source: manifest.json and the asset files it names." };
        var output = new Option<string>("--output", "-o") { Description = "The package file to write (.kvpkg).", Required = true };
        var stamp = new Option<string?>("--stamp")
        {
            HelpName = "FOLDER",
            Description = "Then stamp the application data of this content folder, as 'korvane data stamp' does (the package written into it, "
                + "for example -o server/app/v1-0/dev/bundles/sky.kvpkg --stamp server/app/v1-0/dev, takes its new hash, size and version).",
        };
        var command = new Command("pack", "Check a package source folder (manifest schema, every asset present and readable) and write it as a content package; print its hash and size as the data stamps them.") { folder, output, stamp };
        command.SetAction(result => Run(result.GetValue(folder)!, result.GetValue(output)!, console, result.GetValue(stamp)));
        return command;
    }

    public static int Run(string folder, string output, ToolConsole console, string? stamp = null)
    {
        // Tested before packing, so a mistyped stamp folder is refused while no package has been
        // written.
        if (stamp is not null && !Directory.Exists(stamp))
        {
            console.Error.WriteLine($"--stamp {stamp}: no such folder");
            return ExitCodes.BadArguments;
        }

        if (!Directory.Exists(folder))
        {
            // Folders.Problem may give a more exact reason; when it gives null, the plain message
            // is used.
            console.Error.WriteLine(Folders.Problem(folder) is { } problem ? $"{folder}: {problem}" : $"{folder}: no such folder");
            return ExitCodes.BadArguments;
        }

        var manifest = Path.Combine(folder, PackageManifest.EntryName);
        try
        {
            var result = PackageBuilder.Pack(folder, output, Samples.SampleBuild.KnownComponents(), actions: ToolActions.Create());
            foreach (var warning in result.Warnings)
            {
                console.Error.WriteLine($"{manifest}: warning: {warning}");
            }

            // Must follow Pack: it works from the output path, so the finished file has to be
            // there.
            var stamped = FileStamp.OfFiles(output);
            console.Output.WriteLine($"{output}: {result.EntryCount} entries, {stamped.Size:N0} bytes, hash {stamped.Hash}");
            // The package is already written here, so a failing code from stamping does not mean
            // that packing failed.
            return stamp is null ? ExitCodes.Success : StampCommand.Run(stamp, console);
        }
        catch (PackageException e) when (e.Problems.Count > 0)
        {
            // Reached only when the exception carries problems; a PackageException without them
            // goes to the next catch, which prints its message. Warnings are listed too, but only
            // errors are counted.
            foreach (var problem in e.Problems)
            {
                console.Error.WriteLine($"{manifest}: {(problem.IsError ? "error" : "warning")}: {problem}");
            }

            console.Error.WriteLine($"{manifest}: {e.Problems.Count(p => p.IsError)} error(s); nothing written");
            return ExitCodes.Errors;
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            console.Error.WriteLine(e.Message);
            return ExitCodes.Errors;
        }
    }
}
