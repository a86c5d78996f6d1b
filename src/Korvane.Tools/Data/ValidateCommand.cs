using System.CommandLine;
using System.Globalization;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Tools.Data;

/// <summary>"korvane data validate FILE|URL": errors and warnings with their lines, and a summary.</summary>
internal static class ValidateCommand
{
    public static Command Create(ToolConsole console)
    {
        var source = new Argument<string>("FILE|URL") { Description = "The document: a file, or an http(s) address." };
        var command = new Command("validate", "Read a document and list its errors and warnings; exit code 1 when there are errors.") { source };
        command.SetAction(result => Run(result.GetValue(source)!, console));
        return command;
    }

    public static int Run(string source, ToolConsole console)
    {
        var (text, exitCode) = DocumentSource.Load(source, allowUrl: true, console);
        if (text is null)
        {
            return exitCode;
        }

        var result = DataXml.ReadAny(text, trackPositions: true);
        var diagnostics = result.Diagnostics.ToList();
        if (result.Document is AppData data)
        {
            diagnostics.AddRange(DataValidator.Check(data, item => result.TryGetPosition(item, out var line, out var column) ? (line, column) : null));
        }

        var shown = Korvane.Engine.Log.Url(source);
        DocumentSource.WriteDiagnostics(shown, diagnostics.OrderBy(d => d.Line).ThenBy(d => d.Column), console.Output);
        var errors = diagnostics.Count(d => d.IsError);
        var warnings = diagnostics.Count - errors;
        console.Output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{shown}: {Count(errors, "error")}, {Count(warnings, "warning")}{Describe(result.Document)}"));
        return errors > 0 ? ExitCodes.Errors : ExitCodes.Success;
    }

    private static string Count(int n, string noun) => string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n == 1 ? string.Empty : "s")}");

    private static string Describe(object? document) => document switch
    {
        null => string.Empty,
        AppData d => string.Create(
            CultureInfo.InvariantCulture,
            $"; AppData with {Count(d.Scenes.Count, "scene")}, {Count(d.Collections.Count, "target set")} ({Count(d.Collections.Sum(c => c?.Targets?.Count ?? 0), "target")}), {Count(d.Augmentations.Count, "augmentation")}, {Count(d.Templates.Count, "template")}, {Count(d.Bundles.Count, "package")}, {Count(d.Files.Count, "file")}, {Count(d.Messages.Count, "message")}, {Count(d.Links.Count, "link")}"),
        _ => "; " + document.GetType().Name,
    };
}
