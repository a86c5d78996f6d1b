/*
 * Checks data documents and, if a content folder is given, the files that belong to them. The
 * public Run sorts out the combination of arguments and calls Validate once for a named document,
 * or once for each document that DataFolder.Find turns up. Validate gathers findings from the
 * parser, DataValidator and ContentCheck into one list, prints them in order with a summary line,
 * and returns the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Tools.Stamps;

namespace Korvane.Tools.Data;

/// <summary>
/// "korvane data validate [FILE|URL] [--content FOLDER] [--device-world FILE]": errors and warnings
/// with their lines, and a summary; with a content folder also the files against the data.
/// </summary>
internal static class ValidateCommand
{
    public static Command Create(ToolConsole console)
    {
        var source = new Argument<string?>("FILE|URL") { Description = "The document: a file, or an http(s) address. With --content it may be left out: every appdata.xml of the folder is checked.", Arity = ArgumentArity.ZeroOrOne };
        var content = new Option<string?>("--content")
        {
            HelpName = "FOLDER",
            Description = "Check the files too, in this folder: a server mode's folder or a built-in data folder holding the files at their file paths "
                + "(with no FILE also a content-server root, every mode folder). Missing files, stale stamps and prints of the simulated device's "
                + "room (device-world.json of the folder) that no dataset holds are errors.",
        };
        var deviceWorld = new Option<string?>("--device-world") { HelpName = "FILE", Description = "With --content: the simulated device's room to check instead of the folder's device-world.json." };
        var command = new Command("validate", "Read a document and list its errors and warnings; exit code 1 when there are errors.") { source, content, deviceWorld };
        command.SetAction(result => Run(result.GetValue(source), console, result.GetValue(content), result.GetValue(deviceWorld)));
        return command;
    }

    /// <summary>
    /// Either source or content must be given. The option checks come before any document is read.
    /// </summary>
    public static int Run(string? source, ToolConsole console, string? content = null, string? deviceWorld = null)
    {
        if (content is not null && !Directory.Exists(content))
        {
            console.Error.WriteLine($"--content {content}: no such folder.");
            return ExitCodes.BadArguments;
        }

        // The device world needs a content folder to be checked against, and the file must exist;
        // the message tells the two cases apart.
        if (deviceWorld is not null && (content is null || !File.Exists(deviceWorld)))
        {
            console.Error.WriteLine(content is null ? "--device-world goes with --content." : $"--device-world {deviceWorld}: no such file.");
            return ExitCodes.BadArguments;
        }

        if (source is not null)
        {
            // A named document is checked alone, even when the content folder holds others.
            // Without a content folder only the document itself is examined.
            return Validate(source, console, content is null ? null : DataFolder.ForDocument(source, content), deviceWorld);
        }

        if (content is null)
        {
            console.Error.WriteLine("Give the document to check, or --content FOLDER.");
            return ExitCodes.BadArguments;
        }

        var folders = DataFolder.Find(content);
        if (folders.Count == 0)
        {
            console.Error.WriteLine($"--content {content}: neither it nor a <key prefix>/<dev|test|pub>/ folder below it holds {DataFolder.DocumentName}.");
            return ExitCodes.BadArguments;
        }

        var code = ExitCodes.Success;
        foreach (var folder in folders)
        {
            // Keeps the highest code of all documents, so a later clean one cannot hide an earlier
            // failure. This relies on Success being the lowest exit code.
            code = Math.Max(code, Validate(folder.DocumentPath, console, folder, deviceWorld));
        }

        return code;
    }

    /// <summary>
    /// A null folder means that the content files are not checked.
    /// </summary>
    private static int Validate(string source, ToolConsole console, DataFolder? folder, string? deviceWorld)
    {
        // Addresses are allowed only without a content folder, because the content check below
        // loads the document again by its source.
        var (text, exitCode) = DocumentSource.Load(source, allowUrl: folder is null, console);
        if (text is null)
        {
            return exitCode;
        }

        // Positions have to be tracked here, or TryGetPosition below would have no line and column
        // to give for an item.
        var result = DataXml.ReadAny(text, trackPositions: true);
        var diagnostics = result.Diagnostics.ToList();
        // Only application data goes through DataValidator; other document types get the parser's
        // diagnostics alone.
        if (result.Document is AppData data)
        {
            // An item without a known position yields null, so its finding is still reported.
            diagnostics.AddRange(DataValidator.Check(data, item => result.TryGetPosition(item, out var line, out var column) ? (line, column) : null));
        }

        var shown = Korvane.Engine.Log.Url(source);
        // Brings the diagnostics into the same form as the content findings, so that both can be
        // sorted and counted together.
        var findings = diagnostics.Select(d => new ContentFinding(shown, d.Line, d.Column, d.IsError, d.Message)).ToList();
        if (folder is not null)
        {
            var document = DataDocumentText.Load(source);
            // If this second read gives no value, the content check is skipped and the findings
            // gathered so far are still printed.
            if (document.Read.Value is { } read)
            {
                findings.AddRange(ContentCheck.Run(document, read, folder, deviceWorld));
            }
        }

        // False sorts before true, so findings in the document itself come first, followed by
        // those of other files by name, line and column. Ordinal comparison keeps the order the
        // same under every culture.
        foreach (var finding in findings.OrderBy(f => f.File != shown).ThenBy(f => f.File, StringComparer.Ordinal).ThenBy(f => f.Line).ThenBy(f => f.Column))
        {
            console.Output.WriteLine(finding.ToString());
        }

        var errors = findings.Count(d => d.IsError);
        // Whatever is not an error counts as a warning.
        var warnings = findings.Count - errors;
        console.Output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{shown}: {Count(errors, "error")}, {Count(warnings, "warning")}{Describe(result.Document)}"));
        // Warnings alone still give Success.
        return errors > 0 ? ExitCodes.Errors : ExitCodes.Success;
    }

    /// <summary>
    /// Adds an s unless n is 1: "0 errors", "1 error", "2 errors". It suits only nouns with a
    /// regular plural.
    /// </summary>
    private static string Count(int n, string noun) => string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? string.Empty : "s")}");

    /// <summary>
    /// The tail of the summary line: nothing when there is no document, counts for application
    /// data, and the class name for other types. The target sum treats a null collection or target
    /// list as zero.
    /// </summary>
    private static string Describe(object? document) => document switch
    {
        null => string.Empty,
        AppData d => string.Create(
            CultureInfo.InvariantCulture,
            $"; AppData with {Count(d.Scenes.Count, "scene")}, {Count(d.Collections.Count, "target set")} ({Count(d.Collections.Sum(c => c?.Targets?.Count ?? 0), "target")}), {Count(d.Augmentations.Count, "augmentation")}, {Count(d.Templates.Count, "template")}, {Count(d.Bundles.Count, "package")}, {Count(d.Files.Count, "file")}, {Count(d.Messages.Count, "message")}, {Count(d.Links.Count, "link")}"),
        _ => "; " + document.GetType().Name,
    };
}
