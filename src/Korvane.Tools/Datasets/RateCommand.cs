/*
 * Scores pictures one after another and writes a PNG of each one's features into the output
 * folder. One FeatureExtractor serves the whole run. A picture that cannot be read or decoded is
 * reported and skipped, so the others are still rated, and the exit code tells afterwards that
 * something failed.
 */
using System.CommandLine;
using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Vision;

namespace Korvane.Tools.Datasets;

/// <summary>"korvane dataset rate PICTURE...": how well each picture can be recognised and tracked, with a picture of its features.</summary>
internal static class RateCommand
{
    public static Command Create(ToolConsole console)
    {
        var pictures = new Argument<string[]>("PICTURES") { Description = "PNG or JPEG pictures meant for printing as targets.", Arity = ArgumentArity.OneOrMore };
        var output = new Option<string?>("--output", "-o") { Description = "Folder for the pictures with their features drawn (NAME-features.png); default: the current folder." };
        var command = new Command("rate", "Rate how well pictures can be tracked: feature count and spread, repeated patterns, a score from 0 to 100, and a picture with the features drawn (green; repeated ones red).") { pictures, output };
        command.SetAction(result => Run(result.GetValue(pictures)!, result.GetValue(output), console));
        return command;
    }

    public static int Run(string[] pictures, string? output, ToolConsole console)
    {
        // Made absolute so that messages show the full place of the drawings. An existing folder
        // is fine, since CreateDirectory then does nothing.
        var folder = Path.GetFullPath(output ?? ".");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{folder}: cannot be made: {e.Message}");
            return ExitCodes.BadArguments;
        }

        using var extractor = new FeatureExtractor();
        // Once set it stays set: one bad picture among ten still leaves nine ratings, but the
        // command returns Errors.
        var failed = false;
        foreach (var path in pictures)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                console.Error.WriteLine($"{path}: cannot be read: {e.Message}");
                failed = true;
                continue;
            }

            // The picture's own folder and extension are dropped: "photos/sign.jpg" gives
            // "sign-features.png" in the output folder.
            var drawn = Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + "-features.png");
            byte[]? drawing = null;
            // The callback puts the drawing into the local while Rate runs, so the write has to
            // come after this call. A null rating means the bytes are no usable picture, and no
            // file is written.
            var rating = PictureRating.Rate(bytes, extractor, png => drawing = png);
            if (rating is null)
            {
                console.Error.WriteLine($"{path}: not a readable PNG or JPEG picture");
                failed = true;
                continue;
            }

            AtomicFile.WriteAllBytes(drawn, drawing);
            // The share is a fraction that the percent format multiplies by 100, so 0.25 prints as
            // 25%.
            console.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{path}: score {rating.Score} ({rating.Verdict}): {rating.Features} features over {rating.CellsCovered} of {PictureRating.GridCells * PictureRating.GridCells} cells, {rating.RepeatedShare:0%} repeated; features drawn in {drawn}"));
        }

        return failed ? ExitCodes.Errors : ExitCodes.Success;
    }
}
