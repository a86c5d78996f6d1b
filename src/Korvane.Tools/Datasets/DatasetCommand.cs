/*
 * Defines the "dataset" command with its two subcommands and carries out "build". Run checks the
 * pictures, then the number of sizes, then each size's text, and only then lets DatasetBuilder
 * write anything. A failed check returns BadArguments, while a failure during the build itself
 * returns Errors.
 */
using System.CommandLine;
using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Vision;

namespace Korvane.Tools.Datasets;

/// <summary>"korvane dataset build IMAGES... --sizes ... -o NAME": a target dataset from pictures.</summary>
internal static class DatasetCommand
{
    public static Command Create(ToolConsole console)
    {
        var dataset = new Command("dataset", "Target datasets: the description (NAME.xml) and data file (NAME.dat) that image tracking reads.");
        dataset.Subcommands.Add(Build(console));
        dataset.Subcommands.Add(RateCommand.Create(console));
        return dataset;
    }

    private static Command Build(ToolConsole console)
    {
        var images = new Argument<string[]>("IMAGES") { Description = "PNG or JPEG pictures of the printed targets; each file name (without extension) is the target's definition id.", Arity = ArgumentArity.OneOrMore };
        var sizes = new Option<string[]>("--sizes")
        {
            Description = "Printed sizes in metres: one for all pictures or one per picture, each WIDTH (height from the picture's proportions) or WIDTHxHEIGHT; separated by spaces or commas.",
            Required = true,
            AllowMultipleArgumentsPerToken = true,
        };
        var output = new Option<string>("--output", "-o") { Description = "The dataset to write: NAME gives NAME.xml and NAME.dat.", Required = true };
        var features = new Option<bool>("--features") { Description = "Store each picture's camera-vision features in the data file, so that the player need not compute them." };
        var command = new Command("build", "Make a target dataset from pictures and their printed sizes.") { images, sizes, output, features };
        // The null-forgiving marks rest on the OneOrMore arity and the Required options: a command
        // line without those values is a parse error, and KorvaneCommandLine.Run returns before
        // this action is invoked.
        command.SetAction(result => Run(result.GetValue(images)!, result.GetValue(sizes)!, result.GetValue(output)!, console, result.GetValue(features)));
        return command;
    }

    public static int Run(string[] images, string[] sizes, string output, ToolConsole console, bool features = false)
    {
        foreach (var image in images)
        {
            var kind = RegularFile.KindOf(image);
            if (kind != FileKind.Regular)
            {
                console.Error.WriteLine(kind == FileKind.None ? $"{image}: no such file" : $"{image}: is {RegularFile.Describe(kind)}, not a picture file");
                return ExitCodes.BadArguments;
            }
        }

        // Spaces have already split the arguments, and commas split them further: "0.2,0.3" and
        // "0.1x0.2" give three sizes. Empty pieces are dropped, so "0.2," is one size, and a lone
        // "," gives none and is refused by the count below.
        var sizeList = sizes.SelectMany(s => s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
        if (sizeList.Count != 1 && sizeList.Count != images.Length)
        {
            console.Error.WriteLine($"--sizes: give one size for all {images.Length} pictures or one for each; got {sizeList.Count}");
            return ExitCodes.BadArguments;
        }

        foreach (var size in sizeList)
        {
            try
            {
                // The result is dropped; the call is made for the DatasetException it raises on a
                // text it rejects. Caught here, that counts as a bad argument, whereas the same
                // exception from Build below counts as an error of the run.
                DatasetBuilder.Size(size, 1, 1);
            }
            catch (DatasetException e)
            {
                console.Error.WriteLine("--sizes: " + e.Message);
                return ExitCodes.BadArguments;
            }
        }

        try
        {
            // Without the flag the extractor is null, which a using declaration accepts, and Build
            // gets no callback. With it, the callback uses the extractor, which is disposed when
            // this try block ends. Compute may give null, and then that picture's features are
            // null too.
            using var extractor = features ? new FeatureExtractor() : null;
            var dataset = DatasetBuilder.Build(images, sizeList, output, features: extractor is null ? null : picture => extractor.Compute(picture)?.ToBytes());
            console.Output.WriteLine($"{dataset.DescriptionPath}, {Path.GetFileName(dataset.DataPath)}: {dataset.Targets.Count} target(s)");
            foreach (var t in dataset.Targets)
            {
                // The invariant culture keeps the decimal point on every machine, and at most four
                // decimals are shown: 0.29704 prints as 0.297.
                console.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {t.Name}: {t.Width:0.####} x {t.Height:0.####} m{(t.Features is null ? string.Empty : ", with features")}"));
            }

            return ExitCodes.Success;
        }
        catch (Exception e) when (e is DatasetException or IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine(e.Message);
            return ExitCodes.Errors;
        }
    }
}
