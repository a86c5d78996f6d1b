/*
 * Turns the state machines of a package into an SVG file. Create parses the arguments and hands
 * them to Graph, which finds the manifest or package file, gets a MachineCatalog through Read,
 * reports the catalog's problems and writes what MachineGraph.Draw returns. Reading and writing
 * have separate catch blocks, so a failed read leaves the output path untouched.
 */
using System.CommandLine;
using System.Text.Json;
using Korvane.Platform.Machines;
using Korvane.Platform.Packages;

namespace Korvane.Tools.Machines;

/// <summary>"korvane machine graph PACKAGE -o FILE.svg": a package's state machines as a diagram, for authors.</summary>
internal static class MachineCommand
{
    public static Command Create(ToolConsole console)
    {
        var machine = new Command("machine", "Look at the state machines of a content package.");
        var package = new Argument<string>("PACKAGE") { Description = "A package source folder (with manifest.json), its manifest.json, or a .kvpkg file." };
        var output = new Option<string>("--output", "-o") { Description = "The SVG file to write.", Required = true };
        var graph = new Command("graph", "Draw every state machine of a package: its states with their actions, and the events that lead between them.") { package, output };
        graph.SetAction(result => Graph(result.GetValue(package)!, result.GetValue(output)!, console));
        machine.Subcommands.Add(graph);
        return machine;
    }

    public static int Graph(string source, string output, ToolConsole console)
    {
        // Only a folder gets the manifest name appended; other sources are taken as a file, and
        // Read tells a packed one by its extension.
        var manifestPath = Directory.Exists(source) ? Path.Combine(source, PackageManifest.EntryName) : source;
        if (!File.Exists(manifestPath))
        {
            console.Error.WriteLine($"{source}: neither a package folder with {PackageManifest.EntryName} nor a file");
            return ExitCodes.BadArguments;
        }

        MachineCatalog catalog;
        try
        {
            catalog = Read(manifestPath);
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or JsonException)
        {
            console.Error.WriteLine(e.Message);
            return ExitCodes.Errors;
        }

        // Problems go to the error stream and do not change the exit code: the diagram is still
        // drawn from whatever the catalog holds.
        foreach (var problem in catalog.Problems)
        {
            console.Error.WriteLine($"{source}: {(problem.IsFault ? "warning" : "note")}: {problem.ToLoadingWarning()}");
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(output));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            // Written beside the target and then moved over it, so a write that fails halfway
            // leaves an earlier diagram intact.
            var temporary = output + ".tmp";
            // Without the trim, "pack/" would give an empty file name and so an empty title.
            File.WriteAllText(temporary, MachineGraph.Draw(catalog, Path.GetFileName(source.TrimEnd('/', Path.DirectorySeparatorChar))));
            File.Move(temporary, output, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{output}: {e.Message}");
            return ExitCodes.Errors;
        }

        console.Output.WriteLine($"{output}: {catalog.Machines.Count} machine(s)");
        return ExitCodes.Success;
    }

    private static MachineCatalog Read(string path)
    {
        if (path.EndsWith(".kvpkg", StringComparison.OrdinalIgnoreCase))
        {
            // Opening gives the catalog and lists its problems among the package's warnings, which are printed below.
            using var package = ContentPackage.Open(path, ToolActions.PackageOptions());
            // The package is disposed as this returns while Graph goes on using the catalog, so
            // the catalog must stay usable without the open package.
            return package.Machines;
        }

        var manifest = PackageManifest.Parse(File.ReadAllBytes(path), out var problems);
        if (manifest is null)
        {
            // Only errors go into the exception; warnings found while parsing are dropped.
            throw new PackageException($"{path} is not a valid manifest: {string.Join("; ", problems.Where(p => p.IsError))}", [.. problems.Where(p => p.IsError)]);
        }

        return MachineCatalog.Read(manifest, ToolActions.Create());
    }
}
